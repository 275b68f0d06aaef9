using Town.Client.Net;

namespace Town.Client.Tests.Sockets;

/// <summary>Stands in for the main screen's overlay and lost-connection end, counting the calls in order.</summary>
internal sealed class RecordingConnectionScreen : IConnectionScreen
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public int Count(string call) => Calls.Count(c => c == call);

    public void ShowLoading() { lock (_calls) _calls.Add(nameof(ShowLoading)); }

    public void HideLoading() { lock (_calls) _calls.Add(nameof(HideLoading)); }

    public void DisconnectServer() { lock (_calls) _calls.Add(nameof(DisconnectServer)); }
}
