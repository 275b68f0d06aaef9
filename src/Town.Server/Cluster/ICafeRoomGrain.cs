using Orleans.Concurrency;

namespace Town.Server.Cluster;

/// <summary>A cafe room in a cluster, keyed by its number: the room's turns, its guests' sockets on any silo.</summary>
internal interface ICafeRoomGrain : IGrainWithIntegerKey
{
    /// <summary>Seats the guest (the room's view of them, as JSON); false when the room was full.</summary>
    Task<bool> Join(GuestLink link, byte[] guest);

    Task<bool> Chat(GuestLink link, string hexLine);

    Task Leave(GuestLink link);

    [OneWay]
    Task LeftForAnotherRoom(string playerId, GuestLink there);

    Task<bool> HasGuest(string playerId);

    Task<int> GuestCount();
}
