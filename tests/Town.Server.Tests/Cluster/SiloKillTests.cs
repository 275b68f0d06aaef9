/*
 * Runs one silo inside the test process and the other as a separate server program, both over one
 * PostgreSQL store and one cluster id. The test buys and places goods on the separate silo, kills
 * it, and has ReconnectAsync poll the survivor until it answers the player's gold. AskAsync pairs
 * one command with the next message received, so it suits a socket on which nothing else arrives
 * in between. Stored rows are read through the surviving fixture, whose clock also moves the
 * second lot on to its harvest.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Cluster;

/// <summary>
/// Two silos, one of them the server program in its own process, killed with SIGKILL: its player reconnects to the
/// other silo with the same session and finds everything the killed silo acknowledged, then plays on.
/// </summary>
[NeedsPostgres]
public sealed class SiloKillTests
{
    /// <summary>
    /// Bounds the polling in ReconnectAsync. It is checked between attempts, so an attempt already
    /// waiting for its answer may end after it.
    /// </summary>
    private static readonly TimeSpan Failover = TimeSpan.FromSeconds(90);

    private static string Kind(JsonElement message) => message.GetProperty("kind").GetString()!;

    [StoreFact]
    public async Task A_killed_silos_player_reconnects_to_the_other_and_loses_nothing_acknowledged()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("town-silo-kill-").FullName;
        try
        {
            // This silo starts first because its store's address and password are handed to the
            // second. Both must name the same cluster id, or they would not form one cluster.
            await using var a = await ServerFixture.StartAsync("quick", o => o.Cluster = new ClusterSettings { ClusterId = "town-kill" },
                dataDirectory: data, store: ServerStore.Postgres);
            var store = a.StoreDatabase!;
            var b = await ServerProgram.StartAsync(data, new Dictionary<string, string> { ["TOWN_STORE_PASSWORD"] = store.Password }, null,
                "--balance", "quick", "--store", store.Url, "--cluster", "--cluster-id", "town-kill");
            SignedInPlayer player;
            string kept;
            try
            {
                using var http = b.CreateHttpClient();
                player = await b.LoginAsync("lan", http);
                using var onB = new ClientWebSocket();
                await onB.ConnectAsync(new Uri($"ws://127.0.0.1:{b.Ports.Game}/game"), CancellationToken.None);
                var bought = await AskAsync(onB, BuyGoods(player, "VH01", 2));
                Assert.Equal("UserBuyGoods", Kind(bought!.Value));
                // Two goods give two ids: the first is placed now, the second stays in the cart to
                // be placed after the kill.
                var items = bought.Value.GetProperty("data").EnumerateArray().Select(i => i.GetProperty("IdGenerate").GetString()!).ToList();
                Assert.Equal("UserAddGoodsToQ", Kind((await AskAsync(onB, AddGoods(player, 1, "VH01", "KP1", items[0])))!.Value));
                kept = items[1];
            }
            finally
            {
                // Process.Kill sends SIGKILL: the silo leaves no word to the cluster.
                await b.DisposeAsync();
            }

            // The player's grain was on the killed silo: until the cluster declares it dead, a command there is turned away.
            long gold = -1;
            var deadline = DateTime.UtcNow + Failover;
            // ReconnectAsync hands the gold back through the callback; the -1 set above would fail
            // the next check if it never ran.
            using var onA = await ReconnectAsync(a, player, deadline, g => gold = g);
            // Two goods at 100 each leave 4800 of the 5000.
            Assert.Equal(5000 - 2 * 100, gold);
            // Of the two goods bought, one is still in the cart and one is on a stall, so each
            // table holds one row.
            Assert.Equal(1L, a.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", player.Id)));
            Assert.Equal(1L, a.Scalar("SELECT COUNT(*) FROM stalls WHERE player_id = $id", ("$id", player.Id)));

            var lot = (await AskAsync(onA, AddGoods(player, 2, "VH01", "KP1", kept)))!.Value;
            Assert.Equal("UserAddGoodsToQ", Kind(lot));
            // The harvest below is expected to succeed only after the lot has had these 12 seconds
            // of server time.
            a.Clock.Advance(12);
            var lotId = lot.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
            Assert.Equal("UserHarvestGoods", Kind((await AskAsync(onA, Harvest(player, lotId, "VH01", "KP1", 2)))!.Value));
            var stored = (long)a.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", player.Id))!;
            // 4800 and the harvest's 160 make 4960.
            Assert.Equal(5000 - 2 * 100 + 160, stored);
            // The ledger must add up to the whole balance, the opening 5000 included; with no rows
            // the sum reads as 0.
            Assert.Equal(stored, a.Scalar("SELECT COALESCE(SUM(delta), 0) FROM gold_ledger WHERE player_id = $id", ("$id", player.Id)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Opens main sockets to <paramref name="silo"/> until one answers the player's gold, as the client's reconnects would.</summary>
    private static async Task<ClientWebSocket> ReconnectAsync(ServerFixture silo, SignedInPlayer player, DateTime deadline, Action<long> gold)
    {
        while (DateTime.UtcNow < deadline)
        {
            var socket = await silo.ConnectGameAsync();
            // No answer, or one of another kind, means the player is not served here yet: the
            // socket is dropped and a new one tried after a pause. The caller owns the socket that
            // is returned.
            if (await AskAsync(socket, Basic("UpdateGold", player)) is { } reply && Kind(reply) == "UpdateGold")
            {
                gold(long.Parse(reply.GetProperty("gold").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
                return socket;
            }
            socket.Dispose();
            await Task.Delay(250);
        }
        throw new TimeoutException("the surviving silo never answered the killed silo's player");
    }

    private static async Task<JsonElement?> AskAsync(ClientWebSocket socket, string command)
    {
        await ServerFixture.SendAsync(socket, command);
        var text = await ServerFixture.ReceiveAsync(socket, TimeSpan.FromSeconds(40));
        // Null stands for no message received. Clone detaches the element from the parsed
        // document, so callers may keep it.
        return text is null ? null : JsonDocument.Parse(text).RootElement.Clone();
    }
}
