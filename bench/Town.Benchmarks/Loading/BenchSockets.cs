using Town.Client.Net;

namespace Town.Benchmarks.Loading;

/// <summary>Marks the end of the loading instead of opening sockets.</summary>
internal sealed class BenchSockets : ISocketConnector
{
    public bool Done { get; private set; }

    public void ConnectMainSocket() { }
    public void ConnectEventSocket() => Done = true;
}
