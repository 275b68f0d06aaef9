using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// The five cafe rooms of one process, held in memory only (a restart empties them). Each room's events run one at
/// a time in its own lane of a keyed queue, rooms in parallel; the connection is the guest's link.
/// </summary>
internal sealed class CafeRooms : ICafeRooms
{
    public const int RoomCount = 5;
    public const int PlaceCount = 16;

    private readonly KeyedQueue<RoomKey> _lanes = new();
    private readonly CafeRoom[] _rooms = [.. Enumerable.Range(1, RoomCount).Select(n => new CafeRoom(n))];

    /// <summary>The room number of a socket path ("/room1" .. "/room5"), or 0.</summary>
    public static int RoomOfPath(string path) =>
        path.Length == 6 && path.StartsWith("/room", StringComparison.Ordinal) && path[5] is >= '1' and <= '5' ? path[5] - '0' : 0;

    public Task<bool> JoinAsync(int room, SocketConnection connection, DataAddCharacter guest) => InRoom(room, r =>
    {
        if (!r.Join(connection, guest)) return false;
        // Not awaited: two players moving between the same two rooms at once must not wait on each other.
        foreach (var other in _rooms)
            if (other != r) _ = InRoom(other.Number, o => o.LeftForAnotherRoom(guest.I, connection));
        return true;
    });

    public Task<bool> ChatAsync(int room, SocketConnection connection, string hexLine) => InRoom(room, r => r.Chat(connection, hexLine));

    public Task LeaveAsync(int room, SocketConnection connection) => InRoom(room, r =>
    {
        r.Leave(connection);
        return true;
    });

    // Snapshots, read outside the room's lane.
    public Task<bool> IsGuestAsync(string playerId, int room) => Task.FromResult(_rooms[room - 1].HasGuest(playerId));

    public Task<int> GuestCountAsync(int room) => Task.FromResult(_rooms[room - 1].GuestCount);

    private Task<T> InRoom<T>(int room, Func<CafeRoom, T> work) =>
        _lanes.RunAsync(RoomKey.CafeRoom(room), () => Task.FromResult(work(_rooms[room - 1])));

    private Task InRoom(int room, Action<CafeRoom> work) => InRoom(room, r =>
    {
        work(r);
        return true;
    });
}
