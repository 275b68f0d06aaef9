/*
 * Checks the rules for opening barriers by sending requests as a player and comparing the reply
 * with the stored gold and barrier rows. RuleTestBase supplies the server, the player sessions and
 * the store choice. One test covers a successful opening and its repeat, one a table of refusals,
 * and one the exact limits and the order of quarters.
 */
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

public class BarrierRuleTests : RuleTestBase
{
    [StoreFact]
    public async Task Opening_a_barrier_takes_its_price_and_opens_it_for_good()
    {
        await using var s = await PlayerAsync("opener");
        var reply = await s.AskAsync(OpenBarrier(s.Player, 2, "KP2"));
        Assert.Equal("UserOpenBarrier", Kind(reply));
        Assert.Equal(2, reply.GetProperty("data").GetProperty("position").GetInt32());
        Assert.Equal("KP2", reply.GetProperty("data").GetProperty("curquarter").GetString());
        Assert.Equal("", reply.GetProperty("data").GetProperty("token").GetString());
        Assert.Equal(5000 - 650, await s.GoldAsync());
        Assert.Equal(1L, Server.Scalar("SELECT opened FROM barriers WHERE player_id = $id AND quarter = 'KP2' AND position = 2", ("$id", s.Player.Id)));
        // The player's ledger has to agree with the stored gold, so the price must be booked as
        // well as taken.
        Assert.Equal(StoredGold(s.Player.Id), Ledger(s.Player.Id));

        // Again: already open, nothing more taken.
        Assert.Equal("UserOpenBarrierErr", Kind(await s.AskAsync(OpenBarrier(s.Player, 2, "KP2"))));
        Assert.Equal(5000 - 650, await s.GoldAsync());
    }

    /// <summary>
    /// Columns are the reason, quarter, position, gold, level and expected reply. Each row fails on
    /// one rule only: the KP3 row has level 9 and 5000 gold, so just the closed KP2 stands in its
    /// way, and 499 is one below the 500 that position 1 costs.
    /// </summary>
    public static TheoryData<string, string, int, long, int, string> Refusals => new()
    {
        { "KP1 has no barriers", "KP1", 1, 5000, 1, "UserOpenBarrierErr" },
        { "position 0", "KP2", 0, 5000, 1, "UserOpenBarrierErr" },
        { "position 7", "KP2", 7, 5000, 1, "UserOpenBarrierErr" },
        { "no such quarter", "KP11", 1, 5000, 1, "UserOpenBarrierErr" },
        { "lower-case quarter", "kp2", 1, 5000, 1, "UserOpenBarrierErr" },
        { "KP3 before KP2 is open", "KP3", 1, 5000, 9, "UserOpenBarrierErr" },
        { "level 2 barrier at level 1", "KP2", 3, 5000, 1, "UserLevelErr" },
        { "gold one short", "KP2", 1, 499, 1, "UserGoldErr" },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_opening_changes_nothing(string why, string quarter, int position, long gold, int level, string expected)
    {
        // The reason only labels the case in the test output; the discard marks it as deliberately
        // unused.
        _ = why;
        await using var s = await PlayerAsync("refused", gold, level);
        Assert.Equal(expected, Kind(await s.AskAsync(OpenBarrier(s.Player, position, quarter))));
        Assert.Equal(gold, await s.GoldAsync());
        // Counts opened rows only, so a row for a barrier that is still closed would not fail the
        // test.
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM barriers WHERE player_id = $id AND opened = 1", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task The_exact_level_and_gold_suffice_and_KP3_opens_once_KP2_is_all_open()
    {
        // Exactly 500 gold at level 1 must be enough for position 1, leaving 0; this is the
        // passing side of the "gold one short" row.
        await using var s = await PlayerAsync("climber", gold: 500, level: 1);
        Assert.Equal("UserOpenBarrier", Kind(await s.AskAsync(OpenBarrier(s.Player, 1, "KP2"))));
        Assert.Equal(0, await s.GoldAsync());

        // Gold and level are raised directly in the store, so that from here on only the order of
        // the barriers can cause a refusal.
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET gold = 100000, level = 3 WHERE id = $id", ("$id", s.Player.Id));
        for (var p = 2; p <= 5; p++) Assert.Equal("UserOpenBarrier", Kind(await s.AskAsync(OpenBarrier(s.Player, p, "KP2"))));
        // With five of KP2's six barriers open, KP3 is still refused. The same request succeeds
        // two lines on, after position 6, so the last barrier alone makes the difference.
        Assert.Equal("UserOpenBarrierErr", Kind(await s.AskAsync(OpenBarrier(s.Player, 1, "KP3"))));
        Assert.Equal("UserOpenBarrier", Kind(await s.AskAsync(OpenBarrier(s.Player, 6, "KP2"))));
        Assert.Equal("UserOpenBarrier", Kind(await s.AskAsync(OpenBarrier(s.Player, 1, "KP3"))));
        // The first five prices are KP2 positions 2 to 6 and 1500 is KP3 position 1: 6250 in all,
        // leaving 93750. The refused attempt adds nothing.
        Assert.Equal(100000 - (650 + 800 + 950 + 1100 + 1250 + 1500), await s.GoldAsync());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class BarrierRuleTestsOnPostgres : BarrierRuleTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
