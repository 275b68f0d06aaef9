/*
 * Plays casino games against a test server whose clock the tests advance themselves, and checks
 * the messages heard against the gold, ledger and entries stored. A test opens a server, brings
 * guests into a cafe room, opens casino connections, and then ticks to a count of 30 before
 * staking. That first step also empties the ticked listener of older messages, so the next one
 * read belongs to the new game. Seconds must pass through the tick helpers, which wait for the
 * tables to catch up before anything is asserted.
 */
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rooms;

public class CasinoTableTests
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    /// <summary>
    /// What one join takes, in gold. It has to equal the stake in the server's balance, because the
    /// expected pot, payout and "one short" amounts are all worked out from it.
    /// </summary>
    private const long Stake = 100;

    /// <summary>
    /// Steps one second at a time and waits for the tables after each step, so when it returns the
    /// tables have handled those seconds and their effects can be asserted.
    /// </summary>
    private static async Task TickAsync(ServerFixture server, int seconds = 1)
    {
        for (var i = 0; i < seconds; i++)
        {
            server.Clock.Advance(1);
            await server.Host.Sockets.Casino.Tables.CaughtUpAsync();
        }
    }

    /// <summary>Moves the clock a second at a time until the listener hears <paramref name="counter"/>.</summary>
    private static async Task TickUntilAsync(ServerFixture server, CasinoListener listener, int counter)
    {
        // A game counts 30 to 1 and then pauses. With an eight-second pause, one 30 follows
        // another after 37 ticks, so 80 ticks span two whole rounds from any starting point.
        for (var i = 0; i < 80; i++)
        {
            await TickAsync(server);
            var tables = server.Host.Sockets.Casino.Tables;
            // Handled minus one is the second handled last. A null count means that second sent no
            // count, as in the pause, so there is no message to wait for.
            if (tables.CountAt(tables.Handled - 1) is not { } sent) continue;
            // Reading up to each count as it is sent keeps the listener level with the server. On
            // return nothing older than the wanted count is left unread, which the callers'
            // NextAsync relies on.
            await listener.UntilAsync("WSCD", sent);
            if (sent == counter) return;
        }
        Assert.Fail($"the count never reached {counter}");
    }

    private static string Kind(JsonElement message) => message.GetProperty("kind").GetString()!;

    /// <summary>
    /// Reads the gold from the store and not from a message, so a test can compare the two. The
    /// cast throws if the player has no row.
    /// </summary>
    private static long StoredGold(ServerFixture server, SignedInPlayer p) =>
        (long)server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", p.Id))!;

    /// <summary>
    /// Keeps only casino movements, so gold from any other source can't disturb the comparison, and
    /// sorts by seq because the tests compare the deltas in order: the stake first, then what came
    /// back.
    /// </summary>
    private static List<(string Reason, long Delta)> CasinoLedger(ServerFixture server, SignedInPlayer p)
    {
        using var db = server.OpenStore();
        using var command = server.Command(db, "SELECT reason, delta FROM gold_ledger WHERE player_id = @id AND reason LIKE 'casino%' ORDER BY seq", ("@id", p.Id));
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    /// <summary>
    /// Opens a player and has it join the cafe room, failing at once if the join gets no list. A
    /// stake names a room as well, so the default "room2" goes with the "2" passed to AddCasino.
    /// </summary>
    private static async Task<CafeGuest> GuestAsync(ServerFixture server, string account, string room = "room2", long? gold = null)
    {
        var guest = await CafeGuest.OpenAsync(server, account, account, room, gold: gold);
        Assert.NotNull(await guest.JoinAndListAsync());
        return guest;
    }

    /// <summary>
    /// A refused join is never answered, so the server's refusal counter is the signal to wait on.
    /// The ten-second limit runs on real time, since the server's clock stands still between ticks.
    /// </summary>
    private static async Task WaitForRefusalsAsync(ServerFixture server, long total)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.Host.Sockets.Refusals.Total < total && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(server.Host.Sockets.Refusals.Total >= total, "the join was not refused");
    }

    [StoreFact]
    public async Task Every_casino_connection_hears_the_count_from_30_to_1_a_second_at_a_time_then_30_after_the_pause()
    {
        // Asks for the "default" balance because the eight-second pause is part of what is
        // checked; the other tests start with the fixture's own balance, where one tick after the
        // 1 leads to the next 30.
        await using var server = await ServerFixture.StartAsync(balance: "default", store: Store);
        await using var listener = await CasinoListener.OpenAsync(server);
        await TickUntilAsync(server, listener, 30);

        for (var counter = 29; counter >= 1; counter--)
        {
            await TickAsync(server);
            var heard = await listener.NextAsync();
            Assert.Equal(("WSCD", counter), (Kind(heard), heard.GetProperty("counter").GetInt32()));
        }
        // The pause is eight seconds: nothing is sent in it, so the next message, after all eight, is the new game's 30.
        await TickAsync(server, 8);
        var next = await listener.NextAsync();
        Assert.Equal(("WSCD", 30), (Kind(next), next.GetProperty("counter").GetInt32()));
        await TickAsync(server);
        Assert.Equal(29, (await listener.NextAsync()).GetProperty("counter").GetInt32());
    }

    [StoreFact]
    public async Task Two_guests_stake_see_the_point_before_the_1_and_the_winner_takes_the_pot_less_the_house_share()
    {
        await using var server = await ServerFixture.StartAsync(store: Store);
        using var an = await GuestAsync(server, "an");
        using var binh = await GuestAsync(server, "binh");
        await using var anTable = await CasinoListener.OpenAsync(server);
        await using var binhTable = await CasinoListener.OpenAsync(server);
        await TickUntilAsync(server, anTable, 30);
        // Only an's listener was read while ticking, so binh's has to be brought to the same 30
        // before its next message can be taken as the answer to a stake.
        await binhTable.UntilAsync("WSCD", 30);
        var before = new Dictionary<string, long> { [an.Player.Id] = StoredGold(server, an.Player), [binh.Player.Id] = StoredGold(server, binh.Player) };

        await anTable.SendAsync(AddCasino(an.Player, "\"2\""));
        var staked = await anTable.NextAsync();
        // The gold in the message is the balance after the stake: with 100 staked, a player who
        // had 1000 is told 900.
        Assert.Equal(("WSGUR", an.Player.Id, before[an.Player.Id] - Stake),
            (Kind(staked), staked.GetProperty("uid").GetString(), staked.GetProperty("gold").GetInt64()));
        await binhTable.SendAsync(AddCasino(binh.Player, "\"2\""));
        // Both connections hear binh's stake, an's because it has already staked. That binh's next
        // message is its own stake also shows it was not sent an's earlier one.
        foreach (var table in new[] { anTable, binhTable })
        {
            var other = await table.NextAsync();
            Assert.Equal(("WSGUR", binh.Player.Id), (Kind(other), other.GetProperty("uid").GetString()));
        }
        Assert.Equal(before[binh.Player.Id] - Stake, StoredGold(server, binh.Player));

        // From 30, 29 ticks bring the count to 1.
        await TickAsync(server, 29);
        foreach (var table in new[] { anTable, binhTable })
        {
            var toTheOne = await table.UntilAsync("WSCD", 1);
            var points = toTheOne.Where(m => Kind(m) == "WSPG").Select(m => m.GetProperty("point").GetInt32()).ToList();
            // Each connection must hear exactly one point, and hear it before the 1, because
            // UntilAsync returns what came up to that count. Both 3 and 30 are allowed.
            var point = Assert.Single(points);
            Assert.InRange(point, 3, 30);
        }

        await TickAsync(server);
        var winners = new List<string>();
        foreach (var table in new[] { anTable, binhTable })
        {
            var results = (await table.UntilAsync("WSCD", 30)).Where(m => Kind(m) != "WSCD").ToList();
            // The order of kinds is fixed: a WSGU for each of the two players, then one WSWG for
            // the winner.
            Assert.Equal(["WSGU", "WSGU", "WSWG"], results.Select(Kind));
            foreach (var result in results)
            {
                var uid = result.GetProperty("uid").GetString()!;
                // Gold in a result must match the store, so the payout has to be stored by the
                // time the result is read.
                Assert.Equal(StoredGold(server, uid == an.Player.Id ? an.Player : binh.Player), result.GetProperty("gold").GetInt64());
            }
            // Which player's WSGU comes first is left open, so both sides are sorted before they
            // are compared.
            Assert.Equal(new[] { an.Player.Id, binh.Player.Id }.Order(StringComparer.Ordinal),
                results.Take(2).Select(r => r.GetProperty("uid").GetString()!).Order(StringComparer.Ordinal));
            winners.Add(results[2].GetProperty("uid").GetString()!);
        }
        // Both connections must name the same winner; two different names would leave two distinct
        // entries here.
        var winner = Assert.Single(winners.Distinct());
        foreach (var guest in new[] { an, binh })
        {
            var won = guest.Player.Id == winner;
            // Pot 200, house share 5 % = 10: the winner ends 90 up, the other 100 down.
            Assert.Equal(before[guest.Player.Id] + (won ? 2 * Stake - 10 - Stake : -Stake), StoredGold(server, guest.Player));
            var ledger = CasinoLedger(server, guest.Player);
            // The winner's ledger reads -100, +190 and the loser's only -100: the house share is
            // held back from the payout and gets no line of its own.
            Assert.Equal(won ? [-Stake, 2 * Stake - 10] : [-Stake], ledger.Select(l => l.Delta));
        }
    }

    [StoreFact]
    public async Task A_refused_join_gets_no_answer_changes_no_gold_and_is_in_no_result()
    {
        await using var server = await ServerFixture.StartAsync(store: Store);
        using var an = await GuestAsync(server, "an");
        using var binh = await GuestAsync(server, "binh");
        using var outsider = await GuestAsync(server, "chi", room: "room3");
        // With 99 gold this guest is one short of the stake, the closest amount that must still be
        // refused.
        using var poor = await GuestAsync(server, "dung", gold: Stake - 1);
        using var late = await GuestAsync(server, "em");
        await using var anTable = await CasinoListener.OpenAsync(server);
        await using var binhTable = await CasinoListener.OpenAsync(server);
        await using var outsiderTable = await CasinoListener.OpenAsync(server);
        await using var poorTable = await CasinoListener.OpenAsync(server);
        await using var lateTable = await CasinoListener.OpenAsync(server);
        var refusedTables = new[] { binhTable, outsiderTable, poorTable, lateTable };
        var refused = new[] { binh.Player, outsider.Player, poor.Player, late.Player };
        var goldBefore = refused.Select(p => StoredGold(server, p)).ToList();
        await TickUntilAsync(server, anTable, 30);

        // Each case breaks one rule and leaves the rest of the request valid. The room argument
        // goes into the message as raw JSON, so "\"2\"" is a string and 2 a number.
        var cases = new (string Why, CasinoListener Table, string Message)[]
        {
            ("wrong token", binhTable, AddCasino(binh.Player, "\"2\"", token: binh.Player.Token + "x")),
            ("another player's uid", binhTable, AddCasino(an.Player, "\"2\"", token: binh.Player.Token)),
            ("room 0", binhTable, AddCasino(binh.Player, "\"0\"")),
            ("room 6", binhTable, AddCasino(binh.Player, "\"6\"")),
            ("room as a number", binhTable, AddCasino(binh.Player, "2")),
            ("room with more", binhTable, AddCasino(binh.Player, "\"2 \"")),
            ("a player outside the room", outsiderTable, AddCasino(outsider.Player, "\"2\"")),
            ("gold below the stake", poorTable, AddCasino(poor.Player, "\"2\"")),
        };
        var total = server.Host.Sockets.Refusals.Total;
        foreach (var (why, table, message) in cases)
        {
            await table.SendAsync(message);
            // Waiting for the total to rise by one after each message ties the refusal to its
            // case; if they were all sent first, a join wrongly accepted would not be traced to
            // its cause.
            await WaitForRefusalsAsync(server, ++total);
        }

        await anTable.SendAsync(AddCasino(an.Player, "\"2\""));
        Assert.Equal("WSGUR", Kind(await anTable.NextAsync()));
        // A second stake by the same player in the same game is refused. The ledger check further
        // down, with a single -100, shows that it took nothing.
        await anTable.SendAsync(AddCasino(an.Player, "\"2\""));
        await WaitForRefusalsAsync(server, ++total);

        await TickAsync(server, 29);
        await anTable.UntilAsync("WSCD", 1);
        // This guest has the room, token and gold right and fails on time alone: once the 1 has
        // been sent, the game takes no more stakes.
        await lateTable.SendAsync(AddCasino(late.Player, "\"2\""));
        await WaitForRefusalsAsync(server, ++total);

        // Alone at the table: the stake comes back, and only its owner is in the result.
        await TickAsync(server);
        var results = (await anTable.UntilAsync("WSCD", 30)).Where(m => Kind(m) != "WSCD").ToList();
        var only = Assert.Single(results);
        Assert.Equal(("WSGU", an.Player.Id), (Kind(only), only.GetProperty("uid").GetString()));
        // The whole 100 comes back, with no house share taken from a player who was alone.
        Assert.Equal([-Stake, Stake], CasinoLedger(server, an.Player).Select(l => l.Delta));

        foreach (var table in refusedTables)
            Assert.All(await table.UntilAsync("WSCD", 30), m => Assert.Equal("WSCD", Kind(m)));
        Assert.Equal(goldBefore, refused.Select(p => StoredGold(server, p)));
        Assert.All(refused, p => Assert.Empty(CasinoLedger(server, p)));
        // A refused join must leave no row behind, not even a settled one, so entries are counted
        // for everyone but an.
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM casino_entries WHERE player_id <> $id", ("$id", an.Player.Id)));
    }

    [StoreFact]
    public async Task A_restart_in_the_middle_of_a_game_gives_each_stake_back_once()
    {
        await using var server = await ServerFixture.StartAsync(store: Store);
        using var an = await GuestAsync(server, "an");
        using var binh = await GuestAsync(server, "binh");
        var goldBefore = new[] { StoredGold(server, an.Player), StoredGold(server, binh.Player) };
        await using (var anTable = await CasinoListener.OpenAsync(server))
        await using (var binhTable = await CasinoListener.OpenAsync(server))
        {
            await TickUntilAsync(server, anTable, 30);
            await anTable.SendAsync(AddCasino(an.Player, "\"2\""));
            await anTable.UntilAsync("WSGUR");
            await binhTable.SendAsync(AddCasino(binh.Player, "\"2\""));
            // Nothing has been read from this connection yet, so counts are waiting ahead of the
            // answer; waiting by kind passes over them.
            await binhTable.UntilAsync("WSGUR");
            // Ten ticks after the 30 the count is at 20, well before any result, so both stakes
            // are still open when the server restarts.
            await TickAsync(server, 10);
        }
        Assert.Equal(goldBefore.Select(g => g - Stake), new[] { StoredGold(server, an.Player), StoredGold(server, binh.Player) });

        await server.RestartAsync();
        // The second restart finds the stakes already returned. If it paid again, the gold would
        // be 100 too high and the ledger would show a third line.
        await server.RestartAsync();

        Assert.Equal(goldBefore, new[] { StoredGold(server, an.Player), StoredGold(server, binh.Player) });
        foreach (var p in new[] { an.Player, binh.Player })
            Assert.Equal([-Stake, Stake], CasinoLedger(server, p).Select(l => l.Delta));
        // Each entry must also be marked settled, since an open one could be taken for an unpaid
        // stake at a later start.
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM casino_entries WHERE settled_at IS NULL"));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class CasinoTableTestsOnPostgres : CasinoTableTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
