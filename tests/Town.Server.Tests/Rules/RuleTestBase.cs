using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>A quick-profile server and helpers that take a player through the cycle of play.</summary>
public abstract class RuleTestBase : IAsyncLifetime
{
    protected ServerFixture Server { get; private set; } = null!;

    protected virtual double DropRoll => 0.99;

    /// <summary>The operator's drop chance over the balance's, or null for the balance's own.</summary>
    protected virtual double? DropChance => null;

    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    public async Task InitializeAsync() => Server = await ServerFixture.StartAsync("quick", o =>
    {
        o.Random = new FixedRandom(DropRoll);
        o.ClothesDropChance = DropChance;
    }, store: Store);

    public async Task DisposeAsync() => await Server.DisposeAsync();

    internal static string Kind(JsonElement reply) => reply.GetProperty("kind").GetString()!;

    internal async Task<SocketSession> PlayerAsync(string account, long? gold = null, int? level = null)
    {
        // Changed before the socket opens: a socket that names no session within the grace time is closed, and on a
        // loaded machine the changes alone can take that long.
        var player = await Server.LoginAsync(account);
        if (gold is { } g) Server.ChangePlayer(player.Id, "UPDATE players SET gold = $g WHERE id = $id", ("$g", g), ("$id", player.Id));
        if (level is { } l) Server.ChangePlayer(player.Id, "UPDATE players SET level = $l WHERE id = $id", ("$l", l), ("$id", player.Id));
        return SocketSession.Over(player, await Server.ConnectGameAsync());
    }

    internal static async Task<List<string>> BuyAsync(SocketSession s, string kind, int count)
    {
        var reply = await s.AskAsync(BuyGoods(s.Player, kind, count));
        Assert.Equal("UserBuyGoods", Kind(reply));
        return reply.GetProperty("data").EnumerateArray().Select(i => i.GetProperty("IdGenerate").GetString()!).ToList();
    }

    internal static async Task<JsonElement> PlaceAsync(SocketSession s, string itemId, string quarter = "KP1", int position = 1, string kind = "VH01")
    {
        var reply = await s.AskAsync(AddGoods(s.Player, position, kind, quarter, itemId));
        Assert.Equal("UserAddGoodsToQ", Kind(reply));
        return reply.GetProperty("data");
    }

    internal long Ledger(string playerId) =>
        (long)Server.Scalar("SELECT COALESCE(SUM(delta), 0) FROM gold_ledger WHERE player_id = $id", ("$id", playerId))!;

    internal long StoredGold(string playerId) => (long)Server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", playerId))!;
}
