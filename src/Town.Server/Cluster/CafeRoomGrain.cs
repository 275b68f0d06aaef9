/*
 * Runs one cafe room's turns in a cluster by passing each call to the single CafeRoom this grain
 * holds, with the guest's link wrapped so the room can answer through SiloPost. A successful join
 * also tells the other rooms' grains.
 */
using Town.Server.Rooms;
using Town.Server.Wire;

namespace Town.Server.Cluster;

/// <summary>
/// The room's grain: the same <see cref="CafeRoom"/> as in one process, its places in memory. It stays active while
/// the silo runs (the places are held nowhere else).
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class CafeRoomGrain(SiloPost post) : Grain, ICafeRoomGrain
{
    private CafeRoom? _room;

    /// <summary>
    /// Made on first use; the grain's key is the room number, so keys must match the 1 to RoomCount
    /// used in Join.
    /// </summary>
    private CafeRoom Room => _room ??= new CafeRoom((int)this.GetPrimaryKeyLong());

    public Task<bool> Join(GuestLink link, byte[] guest)
    {
        var character = System.Text.Json.JsonSerializer.Deserialize<DataAddCharacter>(guest, WireJson.Options);
        if (character is null || !Room.Join(Posted(link), character)) return Task.FromResult(false);
        // Runs only after the guest is seated, so a refused join leaves other rooms untold. The
        // calls are not awaited: the answer doesn't wait for those rooms.
        for (var other = 1; other <= CafeRooms.RoomCount; other++)
            if (other != Room.Number) _ = GrainFactory.GetGrain<ICafeRoomGrain>(other).LeftForAnotherRoom(character.I, link);
        return Task.FromResult(true);
    }

    public Task<bool> Chat(GuestLink link, string hexLine) => Task.FromResult(Room.Chat(Posted(link), hexLine));

    public Task Leave(GuestLink link)
    {
        Room.Leave(Posted(link));
        return Task.CompletedTask;
    }

    public Task LeftForAnotherRoom(string playerId, GuestLink there)
    {
        Room.LeftForAnotherRoom(playerId, Posted(there));
        return Task.CompletedTask;
    }

    public Task<bool> HasGuest(string playerId) => Task.FromResult(Room.HasGuest(playerId));

    public Task<int> GuestCount() => Task.FromResult(Room.GuestCount);

    private PostedLink Posted(GuestLink link) => new(link, post);
}
