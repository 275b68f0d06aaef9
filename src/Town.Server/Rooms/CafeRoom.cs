using System.Net.WebSockets;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// One cafe room's sixteen places, in memory. Every method runs in the room's turn (a lane of a keyed queue in one
/// process, the room's grain in a cluster), so nothing here is shared between threads.
/// </summary>
internal sealed class CafeRoom(int number)
{
    private static readonly byte[] Full = WireJson.WriteBytes(new KindOnly { kind = "CAFEFULL" });
    private readonly Seat?[] _places = new Seat?[CafeRooms.PlaceCount];

    public int Number => number;

    /// <summary>Guests seated now (a snapshot when read outside the room's turn).</summary>
    public int GuestCount => _places.Count(s => s is not null);

    /// <summary>Whether a player holds a place here (a snapshot when read outside the room's turn).</summary>
    public bool HasGuest(string playerId) => Array.Exists(_places, s => s is not null && s.PlayerId == playerId);

    /// <summary>
    /// Seats the guest at the lowest free place (or the player's own place here), sends the newcomer every guest and
    /// the others the newcomer. A full room answers "CAFEFULL" and closes; false then.
    /// </summary>
    public bool Join(IGuestLink link, DataAddCharacter guest)
    {
        var own = Array.FindIndex(_places, s => s is not null && s.PlayerId == guest.I);
        var index = own >= 0 ? own : Array.IndexOf(_places, null);
        if (index < 0)
        {
            link.SendThenClose(Full, WebSocketCloseStatus.NormalClosure, "room full");
            return false;
        }
        var seat = new Seat(index + 1, link, Placed(guest, number, index + 1));
        var before = _places[index];
        _places[index] = seat;
        // The same player again in this room: the place stays, nobody is told, the older connection ends.
        if (before is not null && !before.Link.Equals(link)) _ = before.Link.CloseAsync(WebSocketCloseStatus.PolicyViolation, "joined again");

        link.Send(WireJson.WriteBytes(new AddCharacter { Data = _places.Where(s => s is not null).Select(s => s!.Guest).ToList() }));
        if (before is not null) return true;
        var newcomer = WireJson.WriteBytes(new AddCharacter { Data = [seat.Guest] });
        foreach (var other in _places)
            if (other is not null && other != seat) other.Link.Send(newcomer);
        return true;
    }

    /// <summary>Passes a line to every guest, the sender included; false when the link holds no place here.</summary>
    public bool Chat(IGuestLink link, string hexLine)
    {
        if (SeatOf(link) is not { } seat) return false;
        var line = WireJson.WriteBytes(new AddChat { kind = "CafeChat", Data = new DataAddChat { id = seat.PlayerId, P = seat.Place, C = hexLine } });
        foreach (var guest in _places)
            guest?.Link.Send(line);
        return true;
    }

    /// <summary>The link's connection ended: its place, if it still holds one, is freed and the others are told.</summary>
    public void Leave(IGuestLink link)
    {
        if (SeatOf(link) is { } seat) Vacate(seat);
    }

    /// <summary>The player sat down in another room over <paramref name="there"/>: a place held here by another connection is freed, and that connection ends.</summary>
    public void LeftForAnotherRoom(string playerId, IGuestLink there)
    {
        var seat = Array.Find(_places, s => s is not null && s.PlayerId == playerId && !s.Link.Equals(there));
        if (seat is null) return;
        Vacate(seat);
        _ = seat.Link.CloseAsync(WebSocketCloseStatus.PolicyViolation, "joined another room");
    }

    private Seat? SeatOf(IGuestLink link) => Array.Find(_places, s => s is not null && s.Link.Equals(link));

    private void Vacate(Seat seat)
    {
        _places[seat.Place - 1] = null;
        var notice = WireJson.WriteBytes(new AddChat { kind = "CafeRemoveOne", Data = new DataAddChat { id = seat.PlayerId, P = seat.Place } });
        foreach (var other in _places)
            other?.Link.Send(notice);
    }

    private static DataAddCharacter Placed(DataAddCharacter g, int room, int place) => new()
    {
        P = place, R = room, I = g.I, SI = g.SI, H = g.H, S = g.S, T = g.T, M = g.M, N = g.N, L = g.L, G = g.G, SE = g.SE,
    };

    // Compared by reference: a player who joins again gets a new seat at the same place.
    private sealed class Seat(int place, IGuestLink link, DataAddCharacter guest)
    {
        public int Place { get; } = place;
        public IGuestLink Link { get; } = link;
        public DataAddCharacter Guest { get; } = guest;
        public string PlayerId => Guest.I;
    }
}
