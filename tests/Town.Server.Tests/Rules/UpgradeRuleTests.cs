/*
 * Runs upgrades of the home, the car house and the quarters from their start to their completion.
 * A start command takes the gold and stamps the time, and a separate complete command raises the
 * level once the step's time has passed on the server's clock. The tests read the length of a step
 * from the server's own level table and advance the clock by it, so they don't repeat the
 * durations. State is checked through the replies, the HTTP tables and the database, which must
 * agree, and refusals must cost nothing.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>Timed upgrades of the home, the car house and the quarters on the quick profile, over the real socket.</summary>
public class UpgradeRuleTests : RuleTestBase
{
    /// <summary>
    /// Fits successful replies to upgrade commands, which carry their result under data.
    /// </summary>
    private static JsonElement Data(JsonElement reply) => reply.GetProperty("data");

    /// <summary>
    /// Fetches a table over HTTP with the player's credentials and returns its root. The clone
    /// keeps the element usable independently of the document it was parsed from.
    /// </summary>
    private async Task<JsonElement> TableAsync(SocketSession s, string name)
    {
        var (status, body) = await Server.TableAsync(Server.CreateHttpClient(), name, s.Player);
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Unwraps Data, which the table of base levels read by StepSecondsAsync does not have: there
    /// the tracks stand at the root.
    /// </summary>
    private async Task<JsonElement> LevelsAsync(SocketSession s) => (await TableAsync(s, "getlevelgame")).GetProperty("Data");

    /// <summary>The seconds the step to <paramref name="level"/> takes, as the level table reports it.</summary>
    private async Task<double> StepSecondsAsync(SocketSession s, string table, int level) =>
        (await TableAsync(s, "getbaselevelgame")).GetProperty(table).EnumerateArray()
            .Single(r => r.GetProperty("Level").GetInt32() == level).GetProperty("Time").GetDouble() * 60;

    /// <summary>
    /// Counts the player's rows in upgrades, across all tracks; a refused start must leave this at
    /// zero.
    /// </summary>
    private long Running(string playerId) =>
        (long)Server.Scalar("SELECT COUNT(*) FROM upgrades WHERE player_id = $id", ("$id", playerId))!;

    [StoreFact]
    public async Task A_home_upgrade_takes_its_price_once_runs_its_time_and_completes_once_without_gold()
    {
        // Level 3 is the lowest that may start this step. The gold equals what a new player starts
        // with, so the ledger can still be compared with the balance below.
        await using var s = await PlayerAsync("builder", gold: 5000, level: 3);
        var seconds = await StepSecondsAsync(s, "Home", 2);
        Assert.InRange(seconds, 10, 20);

        var start = await s.AskAsync(Basic("UserUpdateHome", s.Player));
        Assert.Equal("UserUpdateHome", Kind(start));
        Assert.True(Data(start).GetProperty("IsUplevel").GetBoolean());
        Assert.Equal(1, Data(start).GetProperty("Level").GetInt32());
        // The stamp is kept as text, because the level table must later return exactly the same
        // string.
        var since = Data(start).GetProperty("TimeAdded").GetString()!;
        Assert.NotEmpty(since);
        Assert.Equal(since, Data(start).GetProperty("CurrentTime").GetString());
        // The step costs 2000, and it is taken at the start, not at completion.
        Assert.Equal(3000, await s.GoldAsync());
        Assert.Equal(StoredGold(s.Player.Id), Ledger(s.Player.Id));

        var loaded = (await LevelsAsync(s)).GetProperty("Home");
        Assert.True(loaded.GetProperty("IsUplevel").GetBoolean());
        Assert.Equal((1, since), (loaded.GetProperty("Level").GetInt32(), loaded.GetProperty("TimeAdded").GetString()));

        // A second start while the first is running is refused and must not take the price again.
        Assert.Equal("UserUpdateHomeErr", Kind(await s.AskAsync(Basic("UserUpdateHome", s.Player))));
        Assert.Equal(3000, await s.GoldAsync());

        // Three seconds before the end is too early. The next advance leaves 1.5 seconds, which is
        // inside the allowance.
        Server.Clock.Advance(seconds - 3);
        Assert.Equal("UserUpdateHomeCompleteErr", Kind(await s.AskAsync(Basic("UserUpdateHomeComplete", s.Player))));

        // The client's countdown ends about a second before the server's.
        Server.Clock.Advance(1.5);
        var done = await s.AskAsync(Basic("UserUpdateHomeComplete", s.Player));
        Assert.Equal("UserUpdateHomeComplete", Kind(done));
        Assert.Equal(2, Data(done).GetProperty("Level").GetInt32());
        Assert.False(Data(done).GetProperty("IsUplevel").GetBoolean());
        Assert.Equal("", Data(done).GetProperty("TimeAdded").GetString());
        Assert.Equal(3000, await s.GoldAsync());

        // Completing cleared the running upgrade, so a repeat has nothing to finish and cannot
        // raise the level to 3.
        Assert.Equal("UserUpdateHomeCompleteErr", Kind(await s.AskAsync(Basic("UserUpdateHomeComplete", s.Player))));
        var home = (await LevelsAsync(s)).GetProperty("Home");
        // The level is 2, nothing is running and the stamp is empty, so the table agrees with the
        // completion reply.
        Assert.Equal((2, false, ""), (home.GetProperty("Level").GetInt32(), home.GetProperty("IsUplevel").GetBoolean(), home.GetProperty("TimeAdded").GetString()));
        Assert.Equal(3000, StoredGold(s.Player.Id));
        Assert.Equal(StoredGold(s.Player.Id), Ledger(s.Player.Id));
    }

    [StoreFact]
    public async Task On_the_quick_profile_every_first_step_takes_seconds()
    {
        // A new player is enough here, since the step times are only read from the table and no
        // upgrade is started.
        await using var s = await PlayerAsync("hasty");
        foreach (var table in new[] { "Home", "CarHouse", "Quarter" })
        {
            var seconds = await StepSecondsAsync(s, table, 2);
            Assert.True(seconds is >= 10 and <= 20, $"{table}: {seconds} s");
            Assert.True(seconds < 50);
        }
    }

    [StoreFact]
    public async Task One_quarter_is_upgraded_at_a_time_and_only_its_own_completion_in_time_raises_it()
    {
        await using var s = await PlayerAsync("mayor", gold: 100_000, level: 20);
        // Opens KP2's plots now, so that its later refusal can only come from the upgrade running
        // in KP1.
        Server.Execute("UPDATE barriers SET opened = 1 WHERE player_id = $id AND quarter = 'KP2'", ("$id", s.Player.Id));
        var seconds = await StepSecondsAsync(s, "Quarter", 2);

        // The command must name the quarter's current level. KP1 is at 1, so asking with 2 is
        // refused before any gold is taken.
        Assert.Equal("UserUpdateQuarterErr", Kind(await s.AskAsync(Quarter("UserUpdateQuarter", s.Player, "KP1", 2))));
        var start = await s.AskAsync(Quarter("UserUpdateQuarter", s.Player, "KP1", 1));
        Assert.Equal("UserUpdateQuarter", Kind(start));
        Assert.Equal(("KP1", 1, true), (Data(start).GetProperty("KP").GetString(), Data(start).GetProperty("Level").GetInt32(), Data(start).GetProperty("IsUplevel").GetBoolean()));
        Assert.Equal(95_000, await s.GoldAsync());

        var levels = await LevelsAsync(s);
        Assert.Equal((true, "KP1"), (levels.GetProperty("Quarter").GetProperty("IsUplevel").GetBoolean(), levels.GetProperty("Quarter").GetProperty("KPCurrent").GetString()));
        var kp1 = levels.GetProperty("Quarters").EnumerateArray().Single(q => q.GetProperty("KP").GetString() == "KP1");
        // The stamp is reported on the quarter's own entry, and it must match the one in the start
        // reply.
        Assert.Equal(Data(start).GetProperty("TimeAdded").GetString(), kp1.GetProperty("TimeAdded").GetString());

        // KP2 is open to the player, but a quarter is already being upgraded; the home is a track of its own.
        Assert.Equal("UserUpdateQuarterErr", Kind(await s.AskAsync(Quarter("UserUpdateQuarter", s.Player, "KP2", 1))));
        Assert.Equal("UserUpdateHome", Kind(await s.AskAsync(Basic("UserUpdateHome", s.Player))));

        // The first pair names a quarter that is not being upgraded, the second a wrong level, and
        // the third is the right one but too early.
        foreach (var (quarter, level) in new[] { ("KP2", 1), ("KP1", 2), ("KP1", 1) })
            Assert.Equal("UserUpdateQuarterCompleteErr", Kind(await s.AskAsync(Quarter("UserUpdateQuarterComplete", s.Player, quarter, level))));

        // One second before the end is within the allowance, so time no longer refuses anything.
        // The pairs left in the loop fail on their quarter or level alone.
        Server.Clock.Advance(seconds - 1);
        foreach (var (quarter, level) in new[] { ("KP2", 1), ("KP1", 2) })
            Assert.Equal("UserUpdateQuarterCompleteErr", Kind(await s.AskAsync(Quarter("UserUpdateQuarterComplete", s.Player, quarter, level))));
        // Read here because the home upgrade above has also taken gold; completing the quarter
        // must leave this balance unchanged.
        var gold = await s.GoldAsync();
        var done = await s.AskAsync(Quarter("UserUpdateQuarterComplete", s.Player, "KP1", 1));
        Assert.Equal("UserUpdateQuarterComplete", Kind(done));
        Assert.Equal(("KP1", 2, ""), (Data(done).GetProperty("KP").GetString(), Data(done).GetProperty("Level").GetInt32(), Data(done).GetProperty("TimeAdded").GetString()));
        Assert.Equal(gold, await s.GoldAsync());

        levels = await LevelsAsync(s);
        Assert.False(levels.GetProperty("Quarter").GetProperty("IsUplevel").GetBoolean());
        // There are ten quarters, and only the first, KP1, has moved up; the refused completions
        // raised none.
        Assert.Equal(
            [2, 1, 1, 1, 1, 1, 1, 1, 1, 1],
            levels.GetProperty("Quarters").EnumerateArray().Select(q => q.GetProperty("Level").GetInt32()).ToArray());

        // The next step of KP1 asks for its new level; KP2 may start now.
        Assert.Equal("UserUpdateQuarterErr", Kind(await s.AskAsync(Quarter("UserUpdateQuarter", s.Player, "KP1", 1))));
        Assert.Equal("UserUpdateQuarter", Kind(await s.AskAsync(Quarter("UserUpdateQuarter", s.Player, "KP2", 1))));
    }

    /// <summary>
    /// The command text may carry a quarter and a level after its name, as in "UserUpdateQuarter
    /// KP1 1". Each row aims at one refusal: the gold cases have just the needed level and are one
    /// short, for example 1999 for a price of 2000, while the rows at level 99 have ample gold so
    /// that neither can be the cause. Level 4 is the highest, and the set-up SQL puts the player
    /// there directly.
    /// </summary>
    public static TheoryData<string, string, int, long, string, string> Refusals => new()
    {
        // why, command, player level, gold, set-up SQL, expected reply
        { "home: level too low", "UserUpdateHome", 2, 100_000, "", "UserLevelErr" },
        { "home: gold one short", "UserUpdateHome", 3, 1999, "", "UserGoldErr" },
        { "home: at level 4", "UserUpdateHome", 99, 1_000_000, "UPDATE players SET home_level = 4 WHERE id = $id", "UserUpdateHomeErr" },
        { "home: nothing to complete", "UserUpdateHomeComplete", 99, 100_000, "", "UserUpdateHomeCompleteErr" },
        { "car house: level too low", "UserUpdateGara", 3, 100_000, "", "UserLevelErr" },
        { "car house: gold one short", "UserUpdateGara", 4, 2999, "", "UserGoldErr" },
        { "car house: at level 4", "UserUpdateGara", 99, 1_000_000, "UPDATE players SET car_house_level = 4 WHERE id = $id", "UserUpdateGaraErr" },
        { "car house: nothing to complete", "UserUpdateGaraComplete", 99, 100_000, "", "UserUpdateGaraCompleteErr" },
        { "KP1: level too low", "UserUpdateQuarter KP1 1", 4, 100_000, "", "UserLevelErr" },
        { "KP1: gold one short", "UserUpdateQuarter KP1 1", 5, 4999, "", "UserGoldErr" },
        { "KP1: at level 4", "UserUpdateQuarter KP1 4", 99, 1_000_000, "INSERT INTO quarter_levels VALUES($id, 'KP1', 4)", "UserUpdateQuarterErr" },
        { "KP2: plots still closed", "UserUpdateQuarter KP2 1", 99, 100_000, "", "UserUpdateQuarterErr" },
        { "KP11: no such quarter", "UserUpdateQuarter KP11 1", 99, 100_000, "", "UserUpdateQuarterErr" },
        { "KP1: nothing to complete", "UserUpdateQuarterComplete KP1 1", 99, 100_000, "", "UserUpdateQuarterCompleteErr" },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upgrade_changes_nothing(string why, string command, int level, long gold, string setUp, string expected)
    {
        _ = why;
        await using var s = await PlayerAsync("refused", gold, level);
        // Runs after the player exists, because the statement needs the id; an empty text means
        // that no set-up is needed.
        if (setUp.Length > 0) Server.ChangePlayer(s.Player.Id, setUp, ("$id", s.Player.Id));
        var words = command.Split(' ');
        // A single word is a home or car house command. Three words, such as "UserUpdateQuarter
        // KP1 4", give the command, the quarter and the level.
        var text = words.Length == 1 ? Basic(command, s.Player) : Quarter(words[0], s.Player, words[1], int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, Kind(await s.AskAsync(text)));
        Assert.Equal(gold, await s.GoldAsync());
        Assert.Equal(0, Running(s.Player.Id));
        // The one row is the entry for the starting gold, so a refused upgrade wrote nothing to
        // the ledger, not even a charge and its return.
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM gold_ledger WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task A_running_upgrade_survives_a_restart_of_the_server()
    {
        string since;
        string id;
        // The block closes the first session before the server restarts; only the id and the stamp
        // are carried over to compare.
        await using (var s = await PlayerAsync("patient", gold: 10_000, level: 4))
        {
            id = s.Player.Id;
            var start = await s.AskAsync(Basic("UserUpdateGara", s.Player));
            Assert.Equal("UserUpdateGara", Kind(start));
            Assert.Equal((1, 2), (Data(start).GetProperty("Level").GetInt32(), Data(start).GetProperty("Numb").GetInt32()));
            since = Data(start).GetProperty("TimeAdded").GetString()!;
        }
        await Server.RestartAsync();
        Server.Clock.Advance(5);

        // Logs in to the same account without gold or level, so the helper changes nothing and
        // what is read below is what the server had stored.
        await using var again = await PlayerAsync("patient");
        Assert.Equal(id, again.Player.Id);
        var car = (await LevelsAsync(again)).GetProperty("CarHouse");
        Assert.Equal((true, 1, since), (car.GetProperty("IsUplevel").GetBoolean(), car.GetProperty("Level").GetInt32(), car.GetProperty("TimeAdded").GetString()));
        // Five seconds are fewer than the step takes, so the upgrade is still running and the
        // restart did not finish it early.
        Assert.Equal("UserUpdateGaraCompleteErr", Kind(await again.AskAsync(Basic("UserUpdateGaraComplete", again.Player))));

        // The whole step is added to the five seconds already passed, so the end is surely behind
        // the clock.
        Server.Clock.Advance(await StepSecondsAsync(again, "CarHouse", 2));
        var done = await again.AskAsync(Basic("UserUpdateGaraComplete", again.Player));
        Assert.Equal((2, 3), (Data(done).GetProperty("Level").GetInt32(), Data(done).GetProperty("Numb").GetInt32()));
        var user = (await TableAsync(again, "getuserinfo")).GetProperty("Data");
        // The third place must show in the user's data as well as in the completion reply.
        Assert.Equal(3, user.GetProperty("NumberVehicle").GetInt32());
        // 10,000 less the price of 3000: the restart neither lost the charge nor repeated it.
        Assert.Equal(7000, await again.GoldAsync());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class UpgradeRuleTestsOnPostgres : UpgradeRuleTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
