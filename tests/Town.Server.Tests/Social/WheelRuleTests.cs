/*
 * Runs spins through real sockets with the draw fixed in advance, then checks the reply, the gold
 * and the rows in the store. InitializeAsync hands the server the same ScriptedRoll that the tests
 * hold, so setting Roll before a spin decides its prize. Most tests get their player from
 * PlayerAsync, which sets the gold before connecting. The clock is moved by hand to cross the
 * day's end, and the class for the other store inherits all tests and changes only Store.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Social;

/// <summary>The lucky wheel against the real server: the weighted draw, what each kind of prize pays, the refusals and the winners' broadcast.</summary>
public class WheelRuleTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    /// <summary>
    /// Shared with the running server, and a value stays in force for every later spin until a test
    /// sets another. xUnit makes a new instance per test, so no roll carries over.
    /// </summary>
    private readonly ScriptedRoll _roll = new();
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync("quick", o => o.Random = _roll, store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Kind(JsonElement reply) => reply.GetProperty("kind").GetString()!;

    /// <summary>
    /// Returns a session whose main socket has not yet sent a command, so the caller's first
    /// request is what names it to the server.
    /// </summary>
    private async Task<SocketSession> PlayerAsync(string account, long gold)
    {
        // Changed before the socket opens, which must name its session within the grace time.
        var player = await _server.LoginAsync(account);
        _server.ChangePlayer(player.Id, "UPDATE players SET gold = $g WHERE id = $id", ("$g", gold), ("$id", player.Id));
        return SocketSession.Over(player, await _server.ConnectGameAsync());
    }

    /// <summary>
    /// Unboxing needs the exact type, so either store must return the level as a 64-bit integer and
    /// the experience as a double, or the cast throws.
    /// </summary>
    private (long Level, double Experience) Progress(string id) =>
        ((long)_server.Scalar("SELECT level FROM players WHERE id = $id", ("$id", id))!,
         (double)_server.Scalar("SELECT experience FROM players WHERE id = $id", ("$id", id))!);

    // Weights are 9 each but 1 for prize 6 (136 in all): rolls 0..44 fall on prizes 1..5, 45 on 6, 46..81 on 7..10, 82..90 on 11, 109..117 on 14.
    public static TheoryData<int, int, long, double> Draws => new()
    {
        { 0, 1, 100_000, 0 },
        { 44, 5, 0, 50 },
        { 45, 6, 0, 10 },
        { 46, 7, 15_000, 0 },
        { 82, 11, 0, 0 },
        { 110, 14, 120_000, 0 },
        { 135, 16, 200_000, 0 },
    };

    /// <summary>
    /// Each row pairs a roll with its prize at or near the edge of a weight range. Roll 46, for
    /// example, passes the 45 of prizes 1 to 5 and the 1 of prize 6, leaving 0, the first roll of
    /// prize 7.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(Draws))]
    public async Task A_spin_takes_the_cost_and_pays_exactly_the_drawn_prize(int roll, int prize, long gold, double experience)
    {
        await using var s = await PlayerAsync("spinner", 10_000);
        _roll.Roll = roll;
        var reply = await s.AskAsync(Basic("SpinWheel", s.Player));
        Assert.Equal("SpinWheel", Kind(reply));
        Assert.Equal(prize, reply.GetProperty("data").GetInt32());
        // For roll 46 this is 10,000 - 2,000 + 15,000 = 23,000.
        Assert.Equal(10_000 - 2_000 + gold, await s.GoldAsync());
        // The level stays at 1, because the largest experience here, 50, is below the 100 that
        // level 1 needs.
        Assert.Equal((1L, experience), Progress(s.Player.Id));
        Assert.Equal((long)prize, _server.Scalar("SELECT prize FROM wheel_spins WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task An_experience_prize_raises_the_level_along_the_curve()
    {
        await using var s = await PlayerAsync("climber", 10_000);
        // Starting at 90 makes the prize cross two levels and shows that experience already held
        // counts towards them.
        _server.ChangePlayer(s.Player.Id, "UPDATE players SET experience = 90 WHERE id = $id", ("$id", s.Player.Id));
        _roll.Roll = 91; // prize 12: 250 experience; level 1 needs 100, level 2 needs 135
        Assert.Equal(12, (await s.AskAsync(Basic("SpinWheel", s.Player))).GetProperty("data").GetInt32());
        // 90 + 250 = 340; level 1 takes 100 and leaves 240, level 2 takes 135 and leaves 105 at
        // level 3.
        Assert.Equal((3L, 90 + 250 - 100 - 135.0), Progress(s.Player.Id));
    }

    [StoreFact]
    public async Task Spins_are_refused_with_nothing_changed_after_five_today_and_below_the_cost_and_the_day_starts_at_midnight_utc_plus_7()
    {
        await using var s = await PlayerAsync("daily", 1_000_000);
        _roll.Roll = 82; // nothing won, so the gold shows only the costs
        for (var i = 0; i < 5; i++) Assert.Equal("SpinWheel", Kind(await s.AskAsync(Basic("SpinWheel", s.Player))));
        Assert.Equal("SpinWheelErr", Kind(await s.AskAsync(Basic("SpinWheel", s.Player))));
        // Five costs of 2,000 leave 990,000, so the refused sixth spin took nothing.
        Assert.Equal(1_000_000 - 5 * 2_000, await s.GoldAsync());
        Assert.Equal(5L, _server.Scalar("SELECT COUNT(*) FROM wheel_spins WHERE player_id = $id", ("$id", s.Player.Id)));

        // The cap survives a restart and lifts at the next midnight in UTC+7.
        await _server.RestartAsync();
        await using var again = await SocketSession.OpenAsync(_server, "daily");
        var now = _server.Clock.GetUtcNow();
        // Date drops the offset, so the next line puts the 7 hours back to get a true instant. If
        // the clock reads 10:00 UTC it is 17:00 in UTC+7, midnight is 7 hours off, and the clock
        // moves 6:59:59.
        var nextMidnight = now.ToOffset(TimeSpan.FromHours(7)).Date.AddDays(1);
        _server.Clock.Advance(new DateTimeOffset(nextMidnight, TimeSpan.FromHours(7)) - now - TimeSpan.FromSeconds(1));
        Assert.Equal("SpinWheelErr", Kind(await again.AskAsync(Basic("SpinWheel", again.Player))));
        // This second lands exactly on midnight, which must already belong to the new day.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("SpinWheel", Kind(await again.AskAsync(Basic("SpinWheel", again.Player))));

        // 1,999 is one below the cost, the highest balance that must still be refused.
        await using var poor = await PlayerAsync("poor", 1_999);
        Assert.Equal("SpinWheelErr", Kind(await poor.AskAsync(Basic("SpinWheel", poor.Player))));
        Assert.Equal(1_999, await poor.GoldAsync());
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM wheel_spins WHERE player_id = $id", ("$id", poor.Player.Id)));
    }

    [StoreFact]
    public async Task A_big_win_reaches_every_event_socket_with_the_winners_name_and_a_small_one_reaches_none()
    {
        await using var winner = await PlayerAsync("winner", 10_000);
        Assert.Equal("UpdateInfoUser", Kind(await winner.AskAsync(Name(winner.Player, Hex("Hoa"), female: true))));
        // Connected before either spin, so it would also hear a notice for the first one.
        using var other = await _server.ConnectEventAsync();

        // The small win comes first on purpose: were it announced, its notice would be the first
        // message the other socket reads, and the check for prize 2 would fail.
        _roll.Roll = 18; // prize 3: no winners' text
        Assert.Equal(3, (await winner.AskAsync(Basic("SpinWheel", winner.Player))).GetProperty("data").GetInt32());
        _roll.Roll = 9; // prize 2: announced
        Assert.Equal(2, (await winner.AskAsync(Basic("SpinWheel", winner.Player))).GetProperty("data").GetInt32());

        var text = await ServerFixture.ReceiveAsync(other);
        Assert.NotNull(text);
        var notice = JsonDocument.Parse(text).RootElement;
        Assert.Equal("EventSpinGame", Kind(notice));
        Assert.Equal(2, notice.GetProperty("eventSpin").GetInt32());
        Assert.Equal(Hex("Hoa"), notice.GetProperty("name").GetString());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class WheelRuleTestsOnPostgres : WheelRuleTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
