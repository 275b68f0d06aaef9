using System.Collections.Concurrent;
using System.Net.WebSockets;
using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// The five cafe rooms with their sixteen places, held in memory only (a restart empties them). Each room's
/// events run one at a time in its own lane of a keyed queue, rooms in parallel. A player holds one place:
/// a later join closes the earlier connection, keeping the place when it is in the same room and freeing
/// it (with a leave notice) when it is in another.
/// </summary>
internal sealed class CafeRooms
{
    public const int RoomCount = 5;
    public const int PlaceCount = 16;

    private static readonly byte[] Full = WireJson.WriteBytes(new KindOnly { kind = "CAFEFULL" });
    private readonly KeyedQueue<RoomKey> _lanes = new();
    private readonly Seat?[][] _places;
    private readonly ConcurrentDictionary<string, Seat> _seatOfPlayer = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<SocketConnection, Seat> _seatOfConnection = new();

    public CafeRooms()
    {
        _places = new Seat?[RoomCount][];
        for (var i = 0; i < RoomCount; i++) _places[i] = new Seat?[PlaceCount];
    }

    /// <summary>The room number of a socket path ("/room1" .. "/room5"), or 0.</summary>
    public static int RoomOfPath(string path) =>
        path.Length == 6 && path.StartsWith("/room", StringComparison.Ordinal) && path[5] is >= '1' and <= '5' ? path[5] - '0' : 0;

    public bool IsSeated(SocketConnection connection) => _seatOfConnection.ContainsKey(connection);

    /// <summary>Whether a player holds a place in a room now (a snapshot, read outside the room's lane).</summary>
    public bool IsGuest(string playerId, int room) => _seatOfPlayer.TryGetValue(playerId, out var seat) && seat.Room == room;

    /// <summary>Guests seated in a room now (read outside the room's lane: a snapshot).</summary>
    public int GuestCount(int room) => _places[room - 1].Count(s => s is not null);

    /// <summary>
    /// Seats <paramref name="guest"/> at the lowest free place of <paramref name="room"/> (or the player's own place
    /// there), sends the newcomer every guest and the others the newcomer. A full room answers "CAFEFULL" and closes.
    /// </summary>
    public Task<bool> JoinAsync(int room, SocketConnection connection, DataAddCharacter guest) =>
        _lanes.RunAsync(RoomKey.CafeRoom(room), () => Task.FromResult(Join(room, connection, guest)));

    /// <summary>Passes a line to every guest of the room, the sender included; false when the connection holds no place there.</summary>
    public Task<bool> ChatAsync(int room, SocketConnection connection, string hexLine) =>
        _lanes.RunAsync(RoomKey.CafeRoom(room), () => Task.FromResult(Chat(room, connection, hexLine)));

    /// <summary>The connection ended: its place, if it still holds one, is freed and the others are told.</summary>
    public Task LeaveAsync(SocketConnection connection)
    {
        if (!_seatOfConnection.TryGetValue(connection, out var seat)) return Task.CompletedTask;
        return _lanes.RunAsync(RoomKey.CafeRoom(seat.Room), () =>
        {
            Vacate(seat);
            return Task.CompletedTask;
        });
    }

    private bool Join(int room, SocketConnection connection, DataAddCharacter guest)
    {
        var places = _places[room - 1];
        var own = Array.FindIndex(places, s => s is not null && s.PlayerId == guest.I);
        var index = own >= 0 ? own : Array.IndexOf(places, null);
        if (index < 0)
        {
            connection.SendThenClose(Full, WebSocketCloseStatus.NormalClosure, "room full");
            return false;
        }
        var seat = new Seat(room, index + 1, connection, Placed(guest, room, index + 1));
        var before = places[index];
        places[index] = seat;
        _seatOfConnection[connection] = seat;
        if (before is not null)
        {
            // The same player again in this room: the place stays, nobody is told, the older connection ends.
            _seatOfConnection.TryRemove(new KeyValuePair<SocketConnection, Seat>(before.Connection, before));
            if (before.Connection != connection) _ = before.Connection.CloseAsync(WebSocketCloseStatus.PolicyViolation, "joined again");
        }
        else if (_seatOfPlayer.TryGetValue(guest.I, out var elsewhere) && elsewhere.Room != room)
        {
            // Not awaited: two players moving between the same two rooms at once must not wait on each other.
            _ = _lanes.RunAsync(RoomKey.CafeRoom(elsewhere.Room), () =>
            {
                Vacate(elsewhere);
                return Task.CompletedTask;
            });
            _ = elsewhere.Connection.CloseAsync(WebSocketCloseStatus.PolicyViolation, "joined another room");
        }
        _seatOfPlayer[guest.I] = seat;

        connection.Send(WireJson.WriteBytes(new AddCharacter { Data = places.Where(s => s is not null).Select(s => s!.Guest).ToList() }));
        if (before is not null) return true;
        var newcomer = WireJson.WriteBytes(new AddCharacter { Data = [seat.Guest] });
        foreach (var other in places)
            if (other is not null && other != seat) other.Connection.Send(newcomer);
        return true;
    }

    private bool Chat(int room, SocketConnection connection, string hexLine)
    {
        if (!_seatOfConnection.TryGetValue(connection, out var seat) || seat.Room != room || _places[room - 1][seat.Place - 1] != seat) return false;
        var line = WireJson.WriteBytes(new AddChat { kind = "CafeChat", Data = new DataAddChat { id = seat.PlayerId, P = seat.Place, C = hexLine } });
        foreach (var guest in _places[room - 1])
            guest?.Connection.Send(line);
        return true;
    }

    // Runs in the seat's room lane.
    private void Vacate(Seat seat)
    {
        _seatOfConnection.TryRemove(new KeyValuePair<SocketConnection, Seat>(seat.Connection, seat));
        var places = _places[seat.Room - 1];
        if (places[seat.Place - 1] != seat) return;
        places[seat.Place - 1] = null;
        _seatOfPlayer.TryRemove(new KeyValuePair<string, Seat>(seat.PlayerId, seat));
        var notice = WireJson.WriteBytes(new AddChat { kind = "CafeRemoveOne", Data = new DataAddChat { id = seat.PlayerId, P = seat.Place } });
        foreach (var other in places)
            other?.Connection.Send(notice);
    }

    private static DataAddCharacter Placed(DataAddCharacter g, int room, int place) => new()
    {
        P = place, R = room, I = g.I, SI = g.SI, H = g.H, S = g.S, T = g.T, M = g.M, N = g.N, L = g.L, G = g.G, SE = g.SE,
    };

    // Compared by reference: a player who joins again gets a new seat at the same place.
    private sealed class Seat(int room, int place, SocketConnection connection, DataAddCharacter guest)
    {
        public int Room { get; } = room;
        public int Place { get; } = place;
        public SocketConnection Connection { get; } = connection;
        public DataAddCharacter Guest { get; } = guest;
        public string PlayerId => Guest.I;
    }
}
