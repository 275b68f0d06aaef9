/*
 * Plays a harvest through to a piece of clothing with every drop roll forced to succeed.
 * HarvestedAsync names a player with a sex, then buys, places and harvests one lot; each test asks
 * with HasClother whether that harvest dropped something and tries to take the piece with
 * GetClother. The order matters, because the drop is asked for by the quarter and position just
 * harvested, and the pick-up by the code that the drop reply returned. Replies are checked first
 * and the wardrobe table after them, so a refusal must also leave no row.
 */
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

public class ClothesDropTests : RuleTestBase
{
    protected override double DropRoll => 0.0; // every roll drops

    private async Task<(SocketSessionHandle Session, int Position)> HarvestedAsync(string account, bool female)
    {
        // Naming comes first because it sets the sex, and the drop's code must later begin with
        // the letter of that sex.
        var s = await PlayerAsync(account);
        Assert.Equal("UpdateInfoUser", Kind(await s.AskAsync(Name(s.Player, Hex(account), female))));
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 5)).GetProperty("GoodsAdded");
        // VH01 sells for 0.2 minutes, so 12 seconds is its full selling time and the harvest
        // cannot be refused as too early.
        Server.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 5))));
        return (new SocketSessionHandle(s), 5);
    }

    [StoreTheory]
    [InlineData(true, 'F')]
    [InlineData(false, 'M')]
    public async Task A_harvest_earns_one_roll_for_a_piece_of_the_players_sex_that_can_be_picked_up_once(bool female, char sex)
    {
        var (h, pos) = await HarvestedAsync(female ? "linh" : "nam", female);
        // HarvestedAsync returns while the socket is still open, so the test owns the handle and
        // closes the session when it ends.
        await using var _ = h;
        var s = h.Session;
        // Position 4 was not harvested. This refusal must not use up the roll, since position 5
        // still drops on the next request.
        Assert.Equal("UserHasClotherErr", Kind(await s.AskAsync(HasClother(s.Player, "KP1", 4))));
        var drop = await s.AskAsync(HasClother(s.Player, "KP1", pos));
        Assert.Equal("UserHasClother", Kind(drop));
        var code = drop.GetProperty("data").GetProperty("IDC").GetString()!;
        Assert.Equal(sex, code[0]);
        Assert.Equal(pos, drop.GetProperty("data").GetProperty("Pos").GetInt32());
        // One harvest gives one roll, so asking again for the same stall is refused even though
        // every roll would drop.
        Assert.Equal("UserHasClotherErr", Kind(await s.AskAsync(HasClother(s.Player, "KP1", pos))));

        // A code of the other sex was not dropped here, so it is refused, and the real drop must
        // survive that attempt.
        var other = female ? "MA01" : "FA01";
        Assert.Equal("UserGetClotherErr", Kind(await s.AskAsync(GetClother(s.Player, other))));
        var picked = await s.AskAsync(GetClother(s.Player, code));
        Assert.Equal("UserGetClother", Kind(picked));
        Assert.Equal(code, picked.GetProperty("data").GetProperty("ID").GetString());
        Assert.False(string.IsNullOrEmpty(picked.GetProperty("data").GetProperty("IDG").GetString()));
        // The first pick-up uses up the drop, which keeps the wardrobe at one row.
        Assert.Equal("UserGetClotherErr", Kind(await s.AskAsync(GetClother(s.Player, code))));
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM wardrobe WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task A_piece_dropped_for_one_player_cannot_be_picked_up_by_another()
    {
        var (h, pos) = await HarvestedAsync("lan", female: true);
        await using var _ = h;
        var s = h.Session;
        var code = (await s.AskAsync(HasClother(s.Player, "KP1", pos))).GetProperty("data").GetProperty("IDC").GetString()!;
        await using var other = await PlayerAsync("mai");
        // The second player is female too, so a mismatch of sex cannot be what refuses the F
        // piece.
        Assert.Equal("UpdateInfoUser", Kind(await other.AskAsync(Name(other.Player, Hex("mai"), true))));

        Assert.Equal("UserGetClotherErr", Kind(await other.AskAsync(GetClother(other.Player, code))));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM wardrobe WHERE player_id = $id", ("$id", other.Player.Id)));
        // The owner can still take the piece, which shows that the other player's attempt did not
        // consume it.
        Assert.Equal("UserGetClother", Kind(await s.AskAsync(GetClother(s.Player, code))));
    }

    [StoreFact]
    public async Task A_drop_is_not_picked_up_into_a_full_inventory_nor_after_its_time()
    {
        var (h, pos) = await HarvestedAsync("full", female: true);
        await using var _ = h;
        var s = h.Session;
        var code = (await s.AskAsync(HasClother(s.Player, "KP1", pos))).GetProperty("data").GetProperty("IDC").GetString()!;
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET inventory = 0 WHERE id = $id", ("$id", s.Player.Id));
        Assert.Equal("UserGetClotherErr", Kind(await s.AskAsync(GetClother(s.Player, code))));
        // Room is given back before the clock moves, so the second refusal can only come from the
        // ten minutes that have passed.
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET inventory = 20 WHERE id = $id", ("$id", s.Player.Id));
        Server.Clock.Advance(10 * 60);
        Assert.Equal("UserGetClotherErr", Kind(await s.AskAsync(GetClother(s.Player, code))));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM wardrobe WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    /// <summary>Keeps the session alive for the test's length.</summary>
    private sealed class SocketSessionHandle(Town.Server.Tests.Sockets.SocketSession session) : IAsyncDisposable
    {
        public Town.Server.Tests.Sockets.SocketSession Session { get; } = session;

        public ValueTask DisposeAsync() => Session.DisposeAsync();
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class ClothesDropTestsOnPostgres : ClothesDropTests
{
    /// <summary>
    /// InitializeAsync in the base class reads this when it starts the server, and xUnit runs
    /// inherited tests, so this one override repeats them all on the other store.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
