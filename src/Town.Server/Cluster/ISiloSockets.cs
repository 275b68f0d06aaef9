using Orleans.Concurrency;

namespace Town.Server.Cluster;

/// <summary>One silo's sockets, reached from grains on any silo: a message to one connection, or to every event socket.</summary>
internal interface ISiloSockets : IGrainObserver
{
    [OneWay]
    Task Send(long connection, byte[] message);

    [OneWay]
    Task SendThenClose(long connection, byte[] message, int status, string reason);

    [OneWay]
    Task Close(long connection, int status, string reason);

    [OneWay]
    Task Announce(byte[] message);
}
