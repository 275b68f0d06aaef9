/*
 * Checks what a harvest leaves behind when no clothing drops. Both tests buy, place and harvest a
 * VH01 lot, then ask with HasClother and look into the database, because an error reply alone
 * would not show whether a drop had been stored. The tests differ in how long they wait between
 * the harvest and the question.
 */
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>Rolls above the balance's drop chance: a harvest drops nothing and nothing can be picked up.</summary>
public class ClothesNoDropTests : RuleTestBase
{
    /// <summary>
    /// A roll must be below the chance to drop, so equality is the tightest miss: 0.25 is not less
    /// than 0.25.
    /// </summary>
    protected override double DropRoll => 0.25; // the quick profile's chance is 0.25: a roll of 0.25 misses

    [StoreFact]
    public async Task A_missed_roll_answers_no_drop_uses_up_the_harvest_and_leaves_nothing_to_pick_up()
    {
        await using var s = await PlayerAsync("unlucky");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 2)).GetProperty("GoodsAdded");
        Server.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 2))));

        Assert.Equal("UserHasClotherErr", Kind(await s.AskAsync(HasClother(s.Player, "KP1", 2))));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM drops WHERE player_id = $id", ("$id", s.Player.Id)));
        // The harvest row is gone although nothing dropped, so a player cannot ask again and get
        // another roll for the same harvest.
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM harvests WHERE player_id = $id", ("$id", s.Player.Id)));
        // With no drop stored, guessing a clothing code must not help. Each guess is refused, and
        // the wardrobe is counted once after the loop.
        foreach (var code in new[] { "MA01", "MA02", "MQ01", "MQ02" })
            Assert.Equal("UserGetClotherErr", Kind(await s.AskAsync(GetClother(s.Player, code))));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM wardrobe WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task A_harvest_asked_about_after_a_minute_drops_nothing()
    {
        await using var s = await PlayerAsync("late");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 6)).GetProperty("GoodsAdded");
        Server.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 6))));
        // The question comes 61 seconds after the harvest, one second beyond the minute.
        Server.Clock.Advance(61);
        Assert.Equal("UserHasClotherErr", Kind(await s.AskAsync(HasClother(s.Player, "KP1", 6))));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM drops WHERE player_id = $id", ("$id", s.Player.Id)));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class ClothesNoDropTestsOnPostgres : ClothesNoDropTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
