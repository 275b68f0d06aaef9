/*
 * Sends conflicting commands for one player over several sockets at once and counts how many
 * succeed. FireAsync opens the sockets, releases all senders together and returns the kind of each
 * reply; the tests then compare those counts with the gold, the rows and the ledger. Which command
 * wins is left open, so the tests assert on counts and never on the order. The last test turns
 * this round and runs several players side by side, whose commands must not disturb each other.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>
/// One player's commands fired at the same moment from several connections: the per-player queue and
/// the one-transaction rules must let exactly one of the conflicting commands through.
/// </summary>
public class RaceTests : RuleTestBase
{
    private const int Connections = 8;

    /// <summary>
    /// Builds one command per connection from its index, so the commands may be equal or differ,
    /// and returns the reply kinds in socket order.
    /// </summary>
    private async Task<List<string>> FireAsync(SignedInPlayer player, Func<int, string> command)
    {
        var sockets = new List<ClientWebSocket>();
        // All connections are made before any command is sent, so the time to connect does not
        // spread the commands out.
        for (var i = 0; i < Connections; i++) sockets.Add(await Server.ConnectGameAsync());
        try
        {
            // Without this option SetResult could run the waiting senders inline, one after
            // another on this thread, and the commands would no longer start together.
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var sends = sockets.Select((socket, i) => Task.Run(async () =>
            {
                await go.Task;
                await ServerFixture.SendAsync(socket, command(i));
            })).ToList();
            go.SetResult();
            await Task.WhenAll(sends);
            // One reply is read from each socket, which fits the single command sent on it.
            var replies = await Task.WhenAll(sockets.Select(s => ServerFixture.ReceiveAsync(s)));
            return replies.Select(r => JsonDocument.Parse(r!).RootElement.GetProperty("kind").GetString()!).ToList();
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [StoreFact]
    public async Task Two_quick_purchases_cannot_spend_the_same_gold_twice()
    {
        // 150 gold pays for one VH01 at 100 and leaves 50, too little for a second, so the other
        // seven must fail on gold.
        await using var s = await PlayerAsync("spender", gold: 150);
        var kinds = await FireAsync(s.Player, _ => BuyGoods(s.Player, "VH01", 1));
        Assert.Equal(1, kinds.Count(k => k == "UserBuyGoods"));
        Assert.Equal(Connections - 1, kinds.Count(k => k == "UserGoldErr"));
        Assert.Equal(50, await s.GoldAsync());
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task One_cart_item_cannot_be_placed_twice()
    {
        await using var s = await PlayerAsync("placer");
        var item = (await BuyAsync(s, "VH01", 1))[0];
        // The positions run 1 to 6 and then 1 and 2 again, so most commands aim at different free
        // stalls. What they all share is the cart item, and that must stop all but one.
        var kinds = await FireAsync(s.Player, i => AddGoods(s.Player, 1 + i % 6, "VH01", "KP1", item));
        Assert.Equal(1, kinds.Count(k => k == "UserAddGoodsToQ"));
        Assert.Equal(Connections - 1, kinds.Count(k => k == "UserAddGoodsToQErr"));
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM stalls WHERE player_id = $id", ("$id", s.Player.Id)));
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task One_lot_cannot_be_harvested_twice()
    {
        await using var s = await PlayerAsync("harvester");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 2)).GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        Server.Clock.Advance(60);
        var kinds = await FireAsync(s.Player, _ => Harvest(s.Player, lot, "VH01", "KP1", 2));
        Assert.Equal(1, kinds.Count(k => k == "UserHarvestGoods"));
        Assert.Equal(Connections - 1, kinds.Count(k => k == "UserHarvestGoodsErr"));
        Assert.Equal(5000 - 100 + 160, await s.GoldAsync());
        // The balance could look right while a second credit was written, so the ledger must agree
        // with it as well.
        Assert.Equal(StoredGold(s.Player.Id), Ledger(s.Player.Id));
    }

    [StoreFact]
    public async Task The_last_garage_place_is_bought_once_and_a_vehicle_is_sold_once()
    {
        // Car house level 1 holds two: the starter and one more.
        await using var s = await PlayerAsync("driver", gold: 100_000, level: 20);
        // The gold would pay for all eight, 8 × 5000 = 40,000, so the refusals come from the lack
        // of a place in the car house.
        var kinds = await FireAsync(s.Player, _ => BuyVehicle(s.Player, "V2"));
        Assert.Equal(1, kinds.Count(k => k == "UserBuyVehicle"));
        Assert.Equal(Connections - 1, kinds.Count(k => k == "UserBuyVehicleErr"));
        Assert.Equal(100_000 - 5000, await s.GoldAsync());

        // The vehicle not in use is the one just bought; the starter is the one in use.
        var idg = (string)Server.Scalar("SELECT idg FROM vehicles WHERE player_id = $id AND in_use = 0", ("$id", s.Player.Id))!;
        var ledger = Ledger(s.Player.Id);
        kinds = await FireAsync(s.Player, _ => SellVehicle(s.Player, "V2", idg));
        Assert.Equal(1, kinds.Count(k => k == "UserSellVehicle"));
        Assert.Equal(100_000 - 5000 + 3500, await s.GoldAsync());
        // Compared with the ledger as it stood before the sale, because the player's gold was set
        // directly by SQL. Only one credit of 3500 may be added.
        Assert.Equal(ledger + 3500, Ledger(s.Player.Id));
    }

    [StoreFact]
    public async Task Many_players_at_once_each_keep_their_own_ledger()
    {
        var sessions = new List<Town.Server.Tests.Sockets.SocketSession>();
        for (var i = 0; i < 6; i++) sessions.Add(await PlayerAsync("crowd" + i));
        try
        {
            await Task.WhenAll(sessions.Select(async s =>
            {
                var items = await BuyAsync(s, "VH02", 4);
                // Each player places the four lots one by one at positions 1 to 4; the overlap is
                // between players, not within one.
                for (var p = 0; p < items.Count; p++) await PlaceAsync(s, items[p], "KP1", p + 1);
            }));
            // Four VH02 at 150 cost 600, so each player must end with 4400 whatever the others
            // did.
            Assert.All(sessions, s => Assert.Equal(5000 - 4 * 150, StoredGold(s.Player.Id)));
            Assert.All(sessions, s => Assert.Equal(StoredGold(s.Player.Id), Ledger(s.Player.Id)));
        }
        finally
        {
            foreach (var s in sessions) await s.DisposeAsync();
        }
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class RaceTestsOnPostgres : RaceTests
{
    /// <summary>
    /// The counts of winners and losers must come out the same on this store, whose transactions
    /// run in a separate database server.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
