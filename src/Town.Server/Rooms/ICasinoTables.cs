using Town.Server.Sockets;

namespace Town.Server.Rooms;

/// <summary>
/// Where the card tables' turns run: lanes of a keyed queue in one process, or one grain per table in a cluster. The
/// table's rules are <see cref="CasinoTable"/>'s either way; the schedule that tells them the seconds is each server's.
/// </summary>
internal interface ICasinoTables
{
    Task CountAsync(int room, long second, int count, DateTimeOffset gameStart);

    Task SettleAsync(int room, long second);

    /// <summary>The reason a join is refused, or null once the stake is taken.</summary>
    Task<string?> JoinAsync(int room, SocketConnection connection, string playerId);

    Task LeaveAsync(int room, SocketConnection connection);
}
