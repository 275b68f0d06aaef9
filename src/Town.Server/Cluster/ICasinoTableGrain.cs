namespace Town.Server.Cluster;

/// <summary>A card table in a cluster, keyed by its room: the table's turns, its players' sockets on any silo.</summary>
internal interface ICasinoTableGrain : IGrainWithIntegerKey
{
    Task Count(long second, int count, DateTimeOffset gameStart);

    Task Settle(long second);

    Task<string?> Join(GuestLink link, string playerId);

    Task Leave(GuestLink link);
}
