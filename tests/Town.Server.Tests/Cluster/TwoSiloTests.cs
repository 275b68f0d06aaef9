using System.Globalization;
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Cluster;

/// <summary>Two silos of one cluster: players on either play, hear each other and meet in one cafe room.</summary>
[NeedsPostgres]
public sealed class TwoSiloTests
{
    private static string Kind(JsonElement? message) => message?.GetProperty("kind").GetString() ?? "(nothing)";

    [StoreFact]
    public async Task A_player_signed_in_on_one_silo_plays_the_cycle_over_a_socket_on_the_other()
    {
        await using var silos = await TwoSilos.StartAsync();
        var player = await silos.A.LoginAsync("lan");
        await using var s = SocketSession.Over(player, await silos.B.ConnectGameAsync());

        var bought = await s.AskAsync(BuyGoods(player, "VH01", 1));
        Assert.Equal("UserBuyGoods", Kind(bought));
        var item = bought.GetProperty("data")[0].GetProperty("IdGenerate").GetString()!;
        var placed = await s.AskAsync(AddGoods(player, 3, "VH01", "KP1", item));
        Assert.Equal("UserAddGoodsToQ", Kind(placed));
        var lot = placed.GetProperty("data").GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        silos.Clock.Advance(12);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(player, lot, "VH01", "KP1", 3))));
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(player, lot, "VH01", "KP1", 3))));
        Assert.Equal(5000 - 100 + 160, await s.GoldAsync());
    }

    [StoreFact]
    public async Task A_chat_line_said_on_one_silo_reaches_the_event_sockets_of_both()
    {
        await using var silos = await TwoSilos.StartAsync();
        var player = await silos.A.LoginAsync("lan");
        silos.A.Execute("UPDATE players SET named = 1, nickname = $n WHERE id = $id", ("$n", Hex("Lan")), ("$id", player.Id));
        using var onA = await silos.A.ConnectEventAsync();
        using var onB = await silos.B.ConnectEventAsync();
        using var speaker = await silos.B.ConnectEventAsync();
        await ServerFixture.SendAsync(speaker, Chat(player, Hex("Xin chào")));
        foreach (var listener in new[] { onA, onB })
        {
            var line = JsonDocument.Parse((await ServerFixture.ReceiveAsync(listener))!).RootElement;
            Assert.Equal("GetMesNSendAll", Kind(line));
            Assert.Equal(Hex("Xin chào"), line.GetProperty("data").GetString());
        }
    }

    [StoreFact]
    public async Task Guests_on_different_silos_share_a_cafe_room()
    {
        await using var silos = await TwoSilos.StartAsync();
        using var an = await CafeGuest.OpenAsync(silos.A, "an", "An", "room2");
        using var binh = await CafeGuest.OpenAsync(silos.B, "binh", "Bình", "room2");
        Assert.NotNull(await an.JoinAndListAsync());
        var both = await binh.JoinAndListAsync();
        Assert.Equal(new[] { an.Player.Id, binh.Player.Id }.Order(), both!.Value.EnumerateArray().Select(g => g.GetProperty("I").GetString()).Order());
        var told = await an.ReceiveAsync();
        Assert.Equal("CafeReturnCharacter", Kind(told));
        Assert.Equal(binh.Player.Id, told!.Value.GetProperty("Data")[0].GetProperty("I").GetString());
        Assert.Equal(2, silos.B.CafeGuestCount(2));

        await binh.SayAsync("Chào An");
        var heard = await an.ReceiveAsync();
        Assert.Equal("CafeChat", Kind(heard));
        Assert.Equal(Hex("Chào An"), heard!.Value.GetProperty("Data").GetProperty("C").GetString());
        Assert.Equal("CafeChat", Kind(await binh.ReceiveAsync()));
    }
}
