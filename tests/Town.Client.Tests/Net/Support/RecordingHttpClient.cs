using Town.Client.Platform;

namespace Town.Client.Tests.Net.Support;

/// <summary>Passes every request to the real client and notes, at the moment each is sent, what the caller wanted noted.</summary>
internal sealed class RecordingHttpClient : IHttpClient
{
    private readonly IHttpClient _inner;
    private readonly Func<string> _snapshot;

    public RecordingHttpClient(IHttpClient inner, Func<string> snapshot)
    {
        _inner = inner;
        _snapshot = snapshot;
    }

    public List<(string Method, string Path, string StateWhenSent)> Sent { get; } = new();

    public IReadOnlyList<string> Paths => Sent.Select(s => s.Path).ToArray();

    public void Send(HttpRequestData request, Action<HttpReply> completed)
    {
        Sent.Add((request.Method.Method, new Uri(request.Url).AbsolutePath, _snapshot()));
        _inner.Send(request, completed);
    }
}
