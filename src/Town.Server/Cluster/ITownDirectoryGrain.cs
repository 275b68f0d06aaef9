using Orleans.Concurrency;

namespace Town.Server.Cluster;

/// <summary>The one grain that knows every silo's sockets, so a message for every event socket reaches every silo.</summary>
internal interface ITownDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>A silo's sockets, renewed by the silo while it runs (a silo that stops renewing is forgotten).</summary>
    Task Subscribe(ISiloSockets silo);

    [OneWay]
    Task Announce(byte[] message);

    /// <summary>Tells every silo that a player signed in again.</summary>
    [OneWay]
    Task SignedInAgain(string playerId);
}
