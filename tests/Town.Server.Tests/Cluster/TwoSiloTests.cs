/*
 * Drives pairs of silos from TwoSilos, which share a store and a clock, so that each test acts on
 * one silo and checks the effect on the other. Commands go through SocketSession, CafeGuest and
 * CasinoListener, and balances are checked by socket or straight from the store. Many checks read
 * the very next message of a socket, so the order of joins, bets and reads is part of each test.
 * Chat is the exception: Lines pumps a socket into a channel in the background, and HearsAsync
 * waits on that channel for a limited time.
 */
using System.Globalization;
using System.Text.Json;
using Town.Server.Sockets;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Cluster;

/// <summary>Two silos of one cluster: players on either play, hear each other and meet in one cafe room.</summary>
[NeedsPostgres]
public sealed class TwoSiloTests
{
    /// <summary>
    /// A missing message becomes "(nothing)", so a failed comparison shows that text instead of
    /// throwing here.
    /// </summary>
    private static string Kind(JsonElement? message) => message?.GetProperty("kind").GetString() ?? "(nothing)";

    [StoreFact]
    public async Task A_player_signed_in_on_one_silo_plays_the_cycle_over_a_socket_on_the_other()
    {
        await using var silos = await TwoSilos.StartAsync();
        var player = await silos.A.LoginAsync("lan");
        // The session was made on A and its socket is on B, so B has to accept a sign-in it did
        // not handle.
        await using var s = SocketSession.Over(player, await silos.B.ConnectGameAsync());

        var bought = await s.AskAsync(BuyGoods(player, "VH01", 1));
        Assert.Equal("UserBuyGoods", Kind(bought));
        var item = bought.GetProperty("data")[0].GetProperty("IdGenerate").GetString()!;
        var placed = await s.AskAsync(AddGoods(player, 3, "VH01", "KP1", item));
        Assert.Equal("UserAddGoodsToQ", Kind(placed));
        var lot = placed.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        silos.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(player, lot, "VH01", "KP1", 3))));
        // The same lot a second time must be refused; the gold below shows it was paid once: 5000
        // - 100 + 160 = 5060.
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(player, lot, "VH01", "KP1", 3))));
        Assert.Equal(5000 - 100 + 160, await s.GoldAsync());
    }

    [StoreFact]
    public async Task A_chat_line_said_on_one_silo_reaches_the_event_sockets_of_both()
    {
        await using var silos = await TwoSilos.StartAsync();
        var player = await silos.A.LoginAsync("lan");
        // Writes the name straight into the store, as hex text like the chat lines below.
        silos.A.ChangePlayer(player.Id, "UPDATE players SET named = 1, nickname = $n WHERE id = $id", ("$n", Hex("Lan")), ("$id", player.Id));
        using var onA = await silos.A.ConnectEventAsync();
        using var onB = await silos.B.ConnectEventAsync();
        // The speaker is on B, so a line reaches onA only by crossing between the silos.
        using var speaker = await silos.B.ConnectEventAsync();
        // Both readers start before the first line is said, so they can catch it from the first
        // attempt on.
        var heardOnA = Lines(onA);
        var heardOnB = Lines(onB);
        // While the second silo joins, the directory of silos may briefly be two activations; the silos' renewals
        // (every second here) make it one, so a later line reaches both.
        for (var attempt = 1; attempt <= 10; attempt++)
        {
            silos.Clock.Advance(2);
            // The attempt's number makes each text different, so a late line from an earlier
            // attempt cannot pass for this one.
            var text = Hex("Xin chào " + attempt.ToString(CultureInfo.InvariantCulture));
            await ServerFixture.SendAsync(speaker, Chat(player, text));
            // The single & waits on both sockets even when the first heard nothing. An attempt can
            // so take about 6 seconds, 3 for each socket.
            if (await HearsAsync(heardOnA, text) & await HearsAsync(heardOnB, text)) return;
        }
        Assert.Fail("no line reached the event sockets of both silos");
    }

    /// <summary>The chat lines a socket hears, read as they come (a read given up would end the socket).</summary>
    private static System.Threading.Channels.ChannelReader<string> Lines(System.Net.WebSockets.ClientWebSocket socket)
    {
        var lines = System.Threading.Channels.Channel.CreateUnbounded<string>();
        // Runs beside the test until ReceiveAsync returns null, then completes the channel so that
        // a waiting HearsAsync ends. Messages of other kinds are dropped.
        _ = Task.Run(async () =>
        {
            while (await ServerFixture.ReceiveAsync(socket, TimeSpan.FromMinutes(2)) is { } message)
                if (JsonDocument.Parse(message).RootElement is var line && Kind(line) == "GetMesNSendAll")
                    lines.Writer.TryWrite(line.GetProperty("data").GetString()!);
            lines.Writer.TryComplete();
        });
        return lines.Reader;
    }

    /// <summary>Whether the line comes within a few seconds (earlier lines that come late are passed over).</summary>
    private static async Task<bool> HearsAsync(System.Threading.Channels.ChannelReader<string> lines, string text)
    {
        // One limit covers the whole wait, however many other lines arrive. It cancels the wait on
        // the channel and leaves the socket's own read running.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            // False here means the channel was completed; that and the time limit both end in the
            // false below.
            while (await lines.WaitToReadAsync(limit.Token))
                while (lines.TryRead(out var line))
                    if (line == text) return true;
        }
        catch (OperationCanceledException)
        {
        }
        return false;
    }

    [StoreFact]
    public async Task Guests_on_different_silos_share_a_cafe_room()
    {
        await using var silos = await TwoSilos.StartAsync();
        using var an = await CafeGuest.OpenAsync(silos.A, "an", "An", "room2");
        using var binh = await CafeGuest.OpenAsync(silos.B, "binh", "Bình", "room2");
        // An joins first, so Bình's list must hold both guests and An's next message must be
        // Bình's arrival.
        Assert.NotNull(await an.JoinAndListAsync());
        var both = await binh.JoinAndListAsync();
        // Both sides are sorted, so the order in which the room lists its guests does not matter.
        Assert.Equal(new[] { an.Player.Id, binh.Player.Id }.Order(), both!.Value.EnumerateArray().Select(g => g.GetProperty("I").GetString()).Order());
        var told = await an.ReceiveAsync();
        Assert.Equal("CafeReturnCharacter", Kind(told));
        Assert.Equal(binh.Player.Id, told!.Value.GetProperty("Data")[0].GetProperty("I").GetString());
        // Asked of B, the count must include An, whose socket is on A.
        Assert.Equal(2, silos.B.CafeGuestCount(2));

        await binh.SayAsync("Chào An");
        var heard = await an.ReceiveAsync();
        Assert.Equal("CafeChat", Kind(heard));
        Assert.Equal(Hex("Chào An"), heard!.Value.GetProperty("Data").GetProperty("C").GetString());
        // The speaker hears the line too, not just the guest on the other silo.
        Assert.Equal("CafeChat", Kind(await binh.ReceiveAsync()));
    }

    [StoreFact]
    public async Task Guests_on_different_silos_play_at_one_card_table()
    {
        await using var silos = await TwoSilos.StartAsync();
        using var an = await CafeGuest.OpenAsync(silos.A, "an", "An", "room2");
        using var binh = await CafeGuest.OpenAsync(silos.B, "binh", "Bình", "room2");
        Assert.NotNull(await an.JoinAndListAsync());
        Assert.NotNull(await binh.JoinAndListAsync());
        await using var anTable = await CasinoListener.OpenAsync(silos.A);
        await using var binhTable = await CasinoListener.OpenAsync(silos.B);
        // Brings An's listener to the count of 30, then Bình's is read up to the same count, so
        // neither has older messages waiting when the bets begin.
        await silos.TickUntilAsync(anTable, 30);
        await binhTable.UntilAsync("WSCD", 30);
        long Gold(SignedInPlayer p) => (long)silos.A.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", p.Id))!;
        // The sum does not depend on who wins, so the check at the end needs no fixed outcome.
        var before = Gold(an.Player) + Gold(binh.Player);

        await anTable.SendAsync(AddCasino(an.Player, "\"2\""));
        // An's reply is taken first. After it, the next message on either table must name Bình, so
        // Bình's table is expected to get nothing about An's bet.
        Assert.Equal("WSGUR", Kind(await anTable.NextAsync()));
        await binhTable.SendAsync(AddCasino(binh.Player, "\"2\""));
        foreach (var table in new[] { anTable, binhTable })
            Assert.Equal(binh.Player.Id, (await table.NextAsync()).GetProperty("uid").GetString());

        await silos.TickAsync(30);
        foreach (var table in new[] { anTable, binhTable })
        {
            // A table on another silo tells its results over the cluster; the local count may come first.
            var results = (await table.UntilAsync("WSWG")).Where(m => Kind(m) is not "WSCD" and not "WSPG").ToList();
            Assert.Equal(["WSGU", "WSGU", "WSWG"], results.Select(m => Kind(m)));
            foreach (var result in results)
                Assert.Equal(Gold(result.GetProperty("uid").GetString() == an.Player.Id ? an.Player : binh.Player), result.GetProperty("gold").GetInt64());
        }
        // Pot 200 less the house's 10: one table settled the game once, whichever silos told it the second.
        Assert.Equal(before - 10, Gold(an.Player) + Gold(binh.Player));
    }

    [StoreFact]
    public async Task Signing_in_again_on_one_silo_ends_the_earlier_sessions_sockets_on_the_other()
    {
        await using var silos = await TwoSilos.StartAsync();
        var first = await silos.A.LoginAsync("lan");
        await using var earlier = SocketSession.Over(first, await silos.B.ConnectGameAsync());
        // An answer here shows the earlier socket was working under its session before the second
        // sign-in replaces it.
        Assert.Equal(5000, await earlier.GoldAsync());

        var again = await silos.A.LoginAsync("lan");
        await using var later = SocketSession.Over(again, await silos.B.ConnectGameAsync());
        Assert.Equal(5000, await later.GoldAsync());
        // Null means the socket ended without another message; the close code then tells
        // replacement from any other ending.
        Assert.Null(await ServerFixture.ReceiveAsync(earlier.Socket));
        Assert.Equal(SocketHub.ReplacedCloseCode, (int?)earlier.Socket.CloseStatus);
        // The new session's socket, bound before the word reached its silo, stays.
        Assert.Equal(5000, await later.GoldAsync());
    }
}
