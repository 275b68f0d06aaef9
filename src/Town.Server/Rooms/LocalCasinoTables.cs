/*
 * Runs the work of each casino table in a queue lane keyed by its room number, so a table's calls
 * take turns while other tables proceed. The tables hold no locks and rely on this.
 */
using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server.Rooms;

/// <summary>The five card tables of one process, each in its own lane of a keyed queue; the connection is the player's link.</summary>
internal sealed class LocalCasinoTables(CommandProcessor players, ITownStore db, GameRules rules) : ICasinoTables
{
    private readonly KeyedQueue<RoomKey> _lanes = new();
    /// <summary>
    /// Table n sits at index n - 1, so a room outside 1 to 5 fails with an index error.
    /// </summary>
    private readonly CasinoTable[] _tables = [.. Enumerable.Range(1, CasinoTables.TableCount).Select(n => new CasinoTable(n, players, db, rules))];

    public Task CountAsync(int room, long second, int count, DateTimeOffset gameStart) =>
        InLane(room, t =>
        {
            t.CountAt(second, count, gameStart);
            return Task.CompletedTask;
        });

    public Task SettleAsync(int room, long second) => InLane(room, t => t.SettleAt(second));

    /// <summary>
    /// Calls the queue directly because InLane carries no result, and the refusal text must reach
    /// the caller.
    /// </summary>
    public Task<string?> JoinAsync(int room, SocketConnection connection, string playerId) =>
        _lanes.RunAsync(RoomKey.CasinoTable(room), () => _tables[room - 1].JoinAsync(connection, playerId));

    public Task LeaveAsync(int room, SocketConnection connection) =>
        InLane(room, t =>
        {
            t.Leave(connection);
            return Task.CompletedTask;
        });

    private Task InLane(int room, Func<CasinoTable, Task> work) => _lanes.RunAsync(RoomKey.CasinoTable(room), () => work(_tables[room - 1]));
}
