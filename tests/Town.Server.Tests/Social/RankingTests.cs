/*
 * Fills a fresh town with four named players and one unnamed one, then reads the rankings route
 * over HTTP and compares both lists. Names are set through the socket, while level, experience and
 * gold are written straight into the store, so the values need not be earned by play. The class
 * for the other store inherits the test and replaces only Store, which InitializeAsync reads when
 * it starts the server.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Social;

/// <summary>The rankings route: the named players by level then experience and by gold, with only name, level and gold.</summary>
public class RankingTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync("quick", store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task Both_lists_come_in_order_with_only_name_level_and_gold_and_unnamed_players_are_left_out()
    {
        // The rows hold one tie for each list: An and Chi share level 15, where experience 50
        // beats 10, and Bình and Dũng share 12,000 gold.
        var players = new (string Account, string Name, int Level, double Experience, long Gold)[]
        {
            ("a", "An", 15, 10, 5_000), ("b", "Bình", 20, 0, 12_000), ("c", "Chi", 15, 50, 800), ("d", "Dũng", 3, 0, 12_000),
        };
        // The route needs a signed-in player, so the first one is kept after its socket has
        // closed.
        SignedInPlayer? first = null;
        foreach (var p in players)
        {
            await using var s = await SocketSession.OpenAsync(_server, p.Account);
            first ??= s.Player;
            Assert.Equal("UpdateInfoUser", (await s.AskAsync(Name(s.Player, Hex(p.Name), female: false))).GetProperty("kind").GetString());
            _server.ChangePlayer(s.Player.Id, "UPDATE players SET level = $l, experience = $e, gold = $g WHERE id = $id",
                ("$l", p.Level), ("$e", p.Experience), ("$g", p.Gold), ("$id", s.Player.Id));
        }
        // Level 90 and 9,000,000 gold would head both lists, so a missing name filter would show
        // in either comparison.
        var unnamed = await _server.LoginAsync("nameless");
        _server.ChangePlayer(unnamed.Id, "UPDATE players SET level = 90, gold = 9000000 WHERE id = $id", ("$id", unnamed.Id));

        using var client = _server.CreateHttpClient();
        var (status, body) = await _server.TableAsync(client, "getLevelRanked", first!);
        Assert.Equal(200, status);
        var root = JsonDocument.Parse(body).RootElement;
        // Joins the names in the order received, so one string comparison covers order, missing
        // players and extra ones.
        string Names(string list) => string.Join(",", root.GetProperty(list).EnumerateArray().Select(e => e.GetProperty("NickName").GetString()));
        Assert.Equal(string.Join(",", new[] { "Bình", "Chi", "An", "Dũng" }.Select(Hex)), Names("DataLevel"));
        // Bình and Dũng tie on gold: the older id comes first.
        var goldOrder = string.CompareOrdinal(Id("b"), Id("d")) < 0 ? new[] { "Bình", "Dũng" } : ["Dũng", "Bình"];
        Assert.Equal(string.Join(",", goldOrder.Concat(["An", "Chi"]).Select(Hex)), Names("DataGold"));
        var line = root.GetProperty("DataGold")[0];
        // Sorted first, so the order of the JSON fields is free but an additional field fails the
        // test.
        Assert.Equal(["Gold", "Level", "NickName"], line.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(12_000, line.GetProperty("Gold").GetDouble());
    }

    /// <summary>
    /// Looks the id up by account, as the test needs it to work out the order of the gold tie.
    /// </summary>
    private string Id(string account) => (string)_server.Scalar("SELECT id FROM players WHERE account = $a", ("$a", account))!;
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class RankingTestsOnPostgres : RankingTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
