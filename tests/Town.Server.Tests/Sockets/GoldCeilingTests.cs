using System.Globalization;
using Town.Server.Storage;
using Town.Server.Tests.Rules;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Sockets;

/// <summary>Gold never grows past what the client's 32-bit gold report can carry.</summary>
public class GoldCeilingTests : RuleTestBase
{
    [StoreTheory]
    [InlineData(2_147_483_000L, 2_147_483_160L)] // far below: the whole income
    [InlineData(2_147_483_600L, 2_147_483_647L)] // near: stops at the ceiling
    [InlineData(2_147_483_647L, 2_147_483_647L)] // at: nothing more
    public async Task A_harvest_stops_at_the_ceiling_and_the_gold_report_still_reads_as_a_32_bit_integer(long before, long after)
    {
        await using var s = await PlayerAsync("rich");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0])).GetProperty("GoodsAdded");
        var afterBuying = StoredGold(s.Player.Id);
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET gold = $g WHERE id = $id", ("$g", before), ("$id", s.Player.Id));
        Server.Clock.Advance(60);

        var reply = await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 1));
        Assert.Equal("UserHarvestGoods", Kind(reply));
        Assert.Equal(after, reply.GetProperty("data").GetProperty("InCome").GetDouble());

        var report = (await s.AskAsync(Basic("UpdateGold", s.Player))).GetProperty("gold").GetString();
        Assert.True(int.TryParse(report, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shown));
        Assert.Equal(after, shown);
        Assert.True(after <= Players.MaxGold);
        // The ledger holds what was really added, so its sum still explains the balance.
        var harvested = (long)Server.Scalar("SELECT delta FROM gold_ledger WHERE player_id = $id ORDER BY seq DESC LIMIT 1", ("$id", s.Player.Id))!;
        Assert.Equal(after - before, harvested);
        Assert.Equal(afterBuying + harvested, Ledger(s.Player.Id));
    }

    [StoreFact]
    public async Task Spending_at_the_ceiling_takes_the_whole_price()
    {
        await using var s = await PlayerAsync("spender", gold: Players.MaxGold);
        await BuyAsync(s, "VH02", 2);
        Assert.Equal(Players.MaxGold - 2 * 150, await s.GoldAsync());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class GoldCeilingTestsOnPostgres : GoldCeilingTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
