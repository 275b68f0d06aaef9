using Town.Server.Rooms;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>The card tables in a cluster: one grain per table; a player's link is this silo's sockets and the connection id.</summary>
internal sealed class GrainCasinoTables(IGrainFactory grains, Func<ISiloSockets> here) : ICasinoTables
{
    public Task CountAsync(int room, long second, int count, DateTimeOffset gameStart) => Table(room).Count(second, count, gameStart);

    public Task SettleAsync(int room, long second) => Table(room).Settle(second);

    public Task<string?> JoinAsync(int room, SocketConnection connection, string playerId) => Table(room).Join(new GuestLink(here(), connection.Id), playerId);

    public Task LeaveAsync(int room, SocketConnection connection) => Table(room).Leave(new GuestLink(here(), connection.Id));

    private ICasinoTableGrain Table(int room) => grains.GetGrain<ICasinoTableGrain>(room);
}
