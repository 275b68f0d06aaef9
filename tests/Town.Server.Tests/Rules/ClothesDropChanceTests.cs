/*
 * Checks the operator's setting for the clothes drop chance: a valid value takes the place of the
 * balance's, and one outside 0 to 1 keeps the server from starting. The first test plays a full
 * buy, place and harvest through RuleTestBase; the second starts a host directly, because no
 * server should come of it.
 */
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>The operator's drop chance over the balance's: at 1 even the highest roll drops a piece.</summary>
public class ClothesDropChanceTests : RuleTestBase
{
    protected override double? DropChance => 1;

    [StoreFact]
    public async Task A_roll_the_balance_would_miss_drops_a_piece_at_the_operators_chance_of_one()
    {
        await using var s = await PlayerAsync("lucky");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 3)).GetProperty("GoodsAdded");
        // Moves the clock on so that the lot is ready; the harvest that follows has to succeed
        // before there can be a drop.
        Server.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 3))));

        // Asks at the quarter and position just harvested, where the piece should lie.
        Assert.Equal("UserHasClother", Kind(await s.AskAsync(HasClother(s.Player, "KP1", 3))));
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM drops WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreTheory]
    [InlineData(1.5)]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    public async Task A_chance_outside_zero_to_one_stops_the_start_with_its_reason(double chance)
    {
        var result = await TownServerHost.StartAsync(new TownServerOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "town-drop-" + Guid.NewGuid().ToString("N")),
            Ports = ServerPorts.AnyFree,
            ClothesDropChance = chance,
        });
        // A refused start is reported in the result and not thrown: there is no server, and the
        // error text names the setting.
        Assert.Null(result.Server);
        Assert.Contains("drop chance", result.Error);
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class ClothesDropChanceTestsOnPostgres : ClothesDropChanceTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
