using Town.Server.Sockets;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// Where the cafe rooms' turns run: lanes of a keyed queue in one process, or one grain per room in a cluster. The
/// room's rules are <see cref="CafeRoom"/>'s either way. A player holds one place: a join elsewhere frees the older one.
/// </summary>
internal interface ICafeRooms
{
    /// <summary>Seats the guest of <paramref name="connection"/> in <paramref name="room"/>; false when the room was full.</summary>
    Task<bool> JoinAsync(int room, SocketConnection connection, DataAddCharacter guest);

    /// <summary>Passes a line to the room; false when the connection holds no place there.</summary>
    Task<bool> ChatAsync(int room, SocketConnection connection, string hexLine);

    /// <summary>The connection ended: its place in the room, if it still holds one, is freed.</summary>
    Task LeaveAsync(int room, SocketConnection connection);

    /// <summary>Whether a player holds a place in a room now.</summary>
    Task<bool> IsGuestAsync(string playerId, int room);

    /// <summary>Guests seated in a room now.</summary>
    Task<int> GuestCountAsync(int room);
}
