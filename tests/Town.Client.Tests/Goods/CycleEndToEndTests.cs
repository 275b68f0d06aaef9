using System.Globalization;
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Tests.Integration;
using Town.Client.Town;
using Town.Engine;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Client.Tests.GoodsTrade;

/// <summary>
/// The whole cycle of play against the real server on its quick profile, through the screens a player
/// touches: the shop, the ride into KP1, the cart on the motorbike, the drag onto a stall, the countdown,
/// the harvest and the clothing piece that drops on the stall. Game time and server time pass together.
/// </summary>
public class CycleEndToEndTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    private ServerFixture _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerFixture.StartAsync("quick", o => o.Random = new AlwaysDrops(), store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task A_new_player_buys_rides_to_KP1_places_from_the_cart_harvests_and_picks_up_the_dropped_piece()
    {
        await AccountSetup.NameAsync(_server, "hoa", "Hoà", female: true);
        using var client = new ClientRig(_server, "hoa");
        client.SignInAndEnterGame();
        var h = client.Harness;
        var id = client.PlayerId;
        var startGold = Gold(id);
        Assert.Equal(startGold.ToString("#,##0", CultureInfo.InvariantCulture), client.PanelText("PanelMoney/Gold/Amount"));

        // Into the market street, then through the hall's door into the shop.
        CycleSteps.EnterShop(h);
        Assert.Equal("0/12", h.Text("Canvas/ShopPanels/PanelShoppingBags/TxtCountMaxStorage"));

        // Two mangoes: the panel shows the lot's figures and the total for two.
        h.TapWorld(WorldOf(h.Find("MarketShop/ShopGoods/VH01")));
        Assert.True(h.Find("Canvas/ShopPanels/PanelBuyGoods").ActiveInHierarchy);
        Assert.Equal("Xoài", h.Text("Canvas/ShopPanels/PanelBuyGoods/NameGoods"));
        var price = client.Store.BaseGoodsMarketLv1!.Single(g => g.Kind!.Kind == "VH01").Price;
        h.Click("Canvas/ShopPanels/PanelBuyGoods/Next");
        Assert.Equal("2", h.Text("Canvas/ShopPanels/PanelBuyGoods/CountNumber"));
        Assert.Equal((price * 2).ToString("#,##0.0", CultureInfo.CurrentCulture), h.Text("Canvas/ShopPanels/PanelBuyGoods/TotalPrice"));
        var seen = client.Replies.Count;
        h.Click("Canvas/ShopPanels/PanelBuyGoods/btnBuy");
        client.AwaitReply("UserBuyGoods", seen);
        var afterPurchase = startGold - (long)price * 2;
        client.RunUntil(() => client.PanelText("PanelMoney/Gold/Amount") == Money(afterPurchase), "the gold after the purchase");
        Assert.False(h.Find("Canvas/ShopPanels/PanelBuyGoods").ActiveInHierarchy);
        Assert.Equal("2/12", h.Text("Canvas/ShopPanels/PanelShoppingBags/TxtCountMaxStorage"));
        Assert.Equal(2, client.Store.CartItems!.Count);
        Assert.Equal(afterPurchase, Gold(id));
        Assert.Equal(2L, _server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $p AND kind = 'VH01'", ("$p", id)));

        // Out of the shop, home, and on the motorbike into KP1.
        var moto = CycleSteps.RideToKp1(h);
        Assert.Equal("KP1", client.Game.Values.Get<QuarterTownPlace>().CurQuarterTown);

        // The cart on the motorbike opens the cart panel with one entry per item.
        CycleSteps.OpenCart(h, moto);
        Assert.True(h.Find("Canvas/InsideCart").ActiveInHierarchy);
        var entries = h.Find("Canvas/InsideCart/Viewport/ListView").Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(client.Store.CartItems.Select(c => c.IdGenerate), entries);

        // The first entry dragged onto stall 4; the server places it and the cart keeps the other.
        const int stall = 4;
        seen = client.Replies.Count;
        h.Drag(h.ScreenCenterOf("Canvas/InsideCart/Viewport/ListView/" + entries[0]), h.WorldToScreen(CycleSteps.DropPoint(stall)));
        var placed = client.AwaitReply("UserAddGoodsToQ", seen);
        Assert.True(WireJson.TryDecode<GoodsAdded>(placed, out var added, out _));
        var lotId = added.data!.GoodsAdded!.ID!;
        client.RunUntil(() => h.TryFind(lotId) is not null, "the goods on the stall");
        var goods = h.Find(lotId);
        Assert.Equal("Goods", goods.Transform.Parent!.GameObject.Name);
        Assert.Equal([entries[1]], client.Store.CartItems.Select(c => c.IdGenerate));
        Assert.Equal(id, _server.Scalar("SELECT player_id FROM stalls WHERE lot_id = $l AND quarter = 'KP1' AND position = $n", ("$l", lotId), ("$n", stall)));
        Assert.Null(h.TryFind("GoodsCollider" + stall));

        // The cart shows again after a placement; closed, the street takes taps again.
        Assert.True(h.Find("Canvas/InsideCart").ActiveInHierarchy);
        Assert.Equal([entries[1]], h.Find("Canvas/InsideCart/Viewport/ListView").Transform.Children.Select(c => c.GameObject.Name));
        h.Click("Canvas/InsideCart/BtnCloseCartInventory");
        Assert.False(h.Find("Canvas/InsideCart").ActiveInHierarchy);
        var timer = goods.GetComponent<CountdownTimerOfGoods>()!;
        var sellSeconds = client.Store.BaseGoodsMarketLv1!.Single(g => g.Kind!.Kind == "VH01").TotalTimeOfGoods * 60;
        Assert.InRange(sellSeconds, 1, 30);
        h.Step();
        Assert.InRange(timer.CurrentResttime, sellSeconds - 2, sellSeconds);
        Assert.False(timer.baseGoods!.IsHarvest);

        // Selling time passes for the game and the server alike; the goods shows itself ready.
        Pass(h, sellSeconds + 0.5);
        Assert.True(timer.baseGoods.IsHarvest);

        // The harvest: gold and experience rise on the panel and in the database.
        var lot = client.Store.BaseGoodsMarketLv1!.Single(g => g.Kind!.Kind == "VH01");
        seen = client.Replies.Count;
        h.TapWorld(WorldOf(goods));
        client.AwaitReply("UserHarvestGoods", seen);
        var afterHarvest = afterPurchase + (long)lot.Income;
        client.RunUntil(() => client.PanelText("PanelMoney/Gold/Amount") == Money(afterHarvest), "the gold after the harvest");
        Assert.Equal(afterHarvest, Gold(id));
        var experience = Convert.ToDouble(_server.Scalar("SELECT experience FROM players WHERE id = $p", ("$p", id)), CultureInfo.InvariantCulture);
        Assert.Equal(lot.Kind!.Experience, experience);
        Assert.True(client.ExperienceBar > 0, "the experience bar did not move");
        client.RunUntil(() => goods.IsDestroyed, "the harvested goods leaving the stall");
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM stalls WHERE player_id = $p", ("$p", id)));

        // The harvest asked whether clothing dropped; it did, onto that stall, and a tap picks it up.
        client.RunUntil(() => h.Find("Clothers").Transform.ChildCount == 1, "the dropped piece on the stall");
        var piece = h.Find("Clothers").Transform.Children[0].GameObject;
        var code = piece.GetComponent<Clothers>()!.IDC!;
        Assert.Equal("F", code[..1]);
        Assert.Contains("Sounds/DropItem", h.Audio.Played);
        var inventory = client.Store.ItemInventories?.Count ?? 0;
        seen = client.Replies.Count;
        h.TapWorld(WorldOf(piece));
        client.AwaitReply("UserGetClother", seen);
        client.RunUntil(() => (client.Store.ItemInventories?.Count ?? 0) == inventory + 1, "the piece in the inventory");
        Assert.Equal(code, client.Store.ItemInventories![^1].ID);
        Assert.True(piece.IsDestroyed);
        Assert.Equal(1L, _server.Scalar("SELECT COUNT(*) FROM wardrobe WHERE player_id = $p AND code = $c", ("$p", id), ("$c", code)));
        Assert.Empty(h.Errors);
    }

    private long Gold(string playerId) => CycleSteps.Gold(_server, playerId);

    private static string Money(long gold) => CycleSteps.Money(gold);

    private static Vector2 WorldOf(GameObject target) => CycleSteps.WorldOf(target);

    // The server's clock moves with the game's, in whole frames of game time.
    private void Pass(Testing.GameHarness h, double seconds)
    {
        _server.Clock.Advance(seconds);
        h.RunSeconds(seconds);
    }

    /// <summary>Every roll of chance wins: each harvest drops a piece, the first of the player's sex.</summary>
    private sealed class AlwaysDrops : Random
    {
        public override double NextDouble() => 0;

        public override int Next(int maxValue) => 0;
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class CycleEndToEndTestsOnPostgres : CycleEndToEndTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
