using Town.Server.Rooms;
using Town.Server.Sockets;
using Town.Server.Wire;

namespace Town.Server.Cluster;

/// <summary>The cafe rooms in a cluster: one grain per room; a guest's link is this silo's sockets (known once the silo runs) and the connection id.</summary>
internal sealed class GrainCafeRooms(IGrainFactory grains, Func<ISiloSockets> here) : ICafeRooms
{
    public Task<bool> JoinAsync(int room, SocketConnection connection, DataAddCharacter guest) =>
        Room(room).Join(Link(connection), WireJson.WriteBytes(guest));

    public Task<bool> ChatAsync(int room, SocketConnection connection, string hexLine) => Room(room).Chat(Link(connection), hexLine);

    public Task LeaveAsync(int room, SocketConnection connection) => Room(room).Leave(Link(connection));

    public Task<bool> IsGuestAsync(string playerId, int room) => Room(room).HasGuest(playerId);

    public Task<int> GuestCountAsync(int room) => Room(room).GuestCount();

    private ICafeRoomGrain Room(int room) => grains.GetGrain<ICafeRoomGrain>(room);

    private GuestLink Link(SocketConnection connection) => new(here(), connection.Id);
}
