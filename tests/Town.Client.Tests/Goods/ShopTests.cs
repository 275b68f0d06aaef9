/*
 * Drives the goods shop from entry to exit: tapping a shelf, choosing a quantity, buying, and
 * handling the reply. Shop builds a stage with a level 4 player and a chosen number of cart items,
 * and Enter must run before a shelf can be tapped. Messages to the server are captured by the
 * stage and replies are fed in by hand, so a test can look at the panel between the two. Prices
 * are compared as formatted text, so the culture is fixed for the length of a test.
 */
using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.GoodsTrade;

public sealed class ShopTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// xUnit makes a new instance for each test, so the culture is set before the test body and put
    /// back by Dispose. Under a culture with other separators, 1250.5 would not read "1,250.5".
    /// </summary>
    public ShopTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    private const string P = "Canvas/ShopPanels/";

    /// <summary>
    /// The kind doubles as the ID, so the idgoods in a buy message can be compared with the shelf
    /// code. Level is what the shop holds against the player's level.
    /// </summary>
    private static BaseGoods Offer(string kind, int level, double price = 1250.5) => new()
    {
        ID = kind, Kind = new KindGoods { Kind = kind, NameGoods = "Dưa hấu", Experience = 12, Level = level },
        Price = price, Income = 1800, TotalTimeOfGoods = 45,
    };

    /// <summary>
    /// The player is level 4: VH01 and VH02 at level 1 can be bought, VH05 at level 5 cannot. The
    /// cart items get the ids c0, c1 and so on, and their number decides how many slots are free.
    /// </summary>
    private static GoodsStage Shop(int cartItems = 0, int storage = 0) => GoodsStage.Start(store =>
    {
        store.UserInfo = new UserInfo { UID = "u1", Level = 4, StorageCart = storage, Gold = 5000 };
        store.BaseGoodsMarketLv1 = [Offer("VH01", 1), Offer("VH02", 1), Offer("VH05", 5)];
        store.CartItems = Enumerable.Range(0, cartItems).Select(i => new StorageCartItem { IDGoods = "VH01", IdGenerate = "c" + i }).ToList();
    }, shop: true);

    /// <summary>
    /// The current place is set before the market is entered, and one step lets the shop take up
    /// its state before a test taps or reads it.
    /// </summary>
    private static void Enter(GoodsStage s)
    {
        s.Place.CurQuarterTown = "Market";
        DMMarket.Instance!.GoToMarket();
        s.H.Step();
    }

    /// <summary>
    /// Turns a code into its place on the shelves, eight to a row. VH02 gives i = 1 and the point
    /// (-95, 1.55); VH09 would give i = 8, the first place of the second row, at (-97, -1.05).
    /// </summary>
    private static Vector2 Shelf(string code)
    {
        var i = int.Parse(code[2..], CultureInfo.InvariantCulture) - 1;
        return new Vector2(-90 - 7 + 2 * (i % 8), 1.55f - 2.6f * (i / 8));
    }

    [Fact]
    public void Entering_the_shop_moves_the_view_inside_shows_the_overlays_and_the_cart_slots()
    {
        using var s = Shop(cartItems: 3);
        Enter(s);

        // The camera's x tells where the player is: -90 is inside the shop, -60 outside.
        Assert.Equal(new Vector3(-90, 0, -20), Camera.Main!.Transform.Position);
        Assert.True(s.H.Find(P + "PanelShoppingBags").ActiveInHierarchy);
        Assert.True(s.H.Find(P + "PanelLight").ActiveInHierarchy);
        Assert.Equal("3/12", s.H.Text(P + "PanelShoppingBags/TxtCountMaxStorage"));

        s.H.Click(P + "PanelShoppingBags/BtnCloseMarket");
        Assert.Equal(new Vector3(-60, 0, -20), Camera.Main!.Transform.Position);
        Assert.False(s.H.Find(P + "PanelShoppingBags").ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_a_goods_opens_the_buy_panel_with_its_figures_and_the_quantity_stops_at_the_free_slots()
    {
        // Nine of twelve slots are taken, so at most three goods can be bought.
        using var s = Shop(cartItems: 9);
        Enter(s);

        s.H.TapWorld(Shelf("VH02"));

        Assert.True(s.H.Find(P + "PanelBuyGoods").ActiveInHierarchy);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal("Dưa hấu", s.H.Text(P + "PanelBuyGoods/NameGoods"));
        Assert.Equal("1,250.5", s.H.Text(P + "PanelBuyGoods/Price"));
        Assert.Equal("1,800.0", s.H.Text(P + "PanelBuyGoods/Revenue"));
        Assert.Equal("12", s.H.Text(P + "PanelBuyGoods/Experience"));
        Assert.Equal("45", s.H.Text(P + "PanelBuyGoods/Time"));
        Assert.Equal("1,250.5", s.H.Text(P + "PanelBuyGoods/TotalPrice"));

        // The count starts at 1 and Previous may not take it lower.
        s.H.Click(P + "PanelBuyGoods/Previous");
        Assert.Equal("1", s.H.Text(P + "PanelBuyGoods/CountNumber"));
        s.H.Click(P + "PanelBuyGoods/Next");
        Assert.Equal("2,501.0", s.H.Text(P + "PanelBuyGoods/TotalPrice"));
        // The count is 2 here. Four more presses would make 6, but it stops at the three free
        // slots.
        for (var i = 0; i < 4; i++) s.H.Click(P + "PanelBuyGoods/Next");
        Assert.Equal("3", s.H.Text(P + "PanelBuyGoods/CountNumber"));

        s.H.Click(P + "PanelBuyGoods/btnBuy");
        var buy = Assert.Single(s.AwaitSent("UserBuyGoods"));
        Assert.Equal("VH02", buy.GetProperty("idgoods").GetString());
        Assert.Equal(3, buy.GetProperty("count").GetInt32());
        // The button stays disabled until the reply comes, so that a further press cannot send the
        // same purchase again.
        Assert.False(s.H.Find(P + "PanelBuyGoods/btnBuy").GetComponent<Button>()!.Interactable);
        Assert.True(HandleAllButtonGame.IsCanvasOn); // the panel waits for the reply and still covers the shelves

        // The reply names each bought item with its own IdGenerate. Its three items on top of the
        // nine fill the cart to 12.
        s.Reply("UserBuyGoods", "{\"kind\":\"UserBuyGoods\",\"data\":[{\"IDGoods\":\"VH02\",\"IdGenerate\":\"n1\"},{\"IDGoods\":\"VH02\",\"IdGenerate\":\"n2\"},{\"IDGoods\":\"VH02\",\"IdGenerate\":\"n3\"}]}");

        Assert.Equal(12, s.Store.CartItems!.Count);
        Assert.Equal("12/12", s.H.Text(P + "PanelShoppingBags/TxtCountMaxStorage"));
        Assert.False(s.H.Find(P + "PanelBuyGoods").ActiveSelf);
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.True(s.H.Find(P + "PanelBuyGoods/btnBuy").GetComponent<Button>()!.Interactable);
        // The gold message follows a reply that brought goods; the test with an empty reply
        // expects none.
        Assert.Single(s.AwaitSent("UpdateGold"));
    }

    [Fact]
    public void A_buy_reply_without_items_closes_the_panel_and_leaves_the_cart_as_it_was()
    {
        using var s = Shop(cartItems: 2);
        Enter(s);
        s.H.TapWorld(Shelf("VH01"));
        s.H.Click(P + "PanelBuyGoods/Next");
        s.H.Click(P + "PanelBuyGoods/btnBuy");
        Assert.Single(s.AwaitSent("UserBuyGoods"));

        // This reply has no data field at all. The client must take it as nothing bought and still
        // release the panel.
        s.Reply("UserBuyGoods", "{\"kind\":\"UserBuyGoods\"}");

        Assert.False(s.H.Find(P + "PanelBuyGoods").ActiveSelf);
        Assert.Equal(2, s.Store.CartItems!.Count);
        Assert.Equal("2/12", s.H.Text(P + "PanelShoppingBags/TxtCountMaxStorage"));
        // IsTouchGoods must be true again, or the shelves would ignore further taps. The quantity
        // chosen for the failed purchase, 2, must also fall back to 1.
        Assert.True(HandleBuyGoods.Instance!.IsTouchGoods);
        Assert.Equal(1, HandleBuyGoods.Instance.CountNumberOfGoods);
        Assert.Empty(s.SentAfterSettling("UpdateGold"));

        // The panel opens again for the next goods, its buy button enabled.
        s.H.TapWorld(Shelf("VH02"));
        Assert.True(s.H.Find(P + "PanelBuyGoods").ActiveInHierarchy);
        Assert.True(s.H.Find(P + "PanelBuyGoods/btnBuy").GetComponent<Button>()!.Interactable);
        Assert.Equal("1", s.H.Text(P + "PanelBuyGoods/CountNumber"));
    }

    [Fact]
    public void With_a_full_cart_a_buy_sends_nothing_and_closes_the_panel()
    {
        using var s = Shop(cartItems: 12);
        Enter(s);
        Assert.Equal("12/12", s.H.Text(P + "PanelShoppingBags/TxtCountMaxStorage"));

        // The panel still opens with a full cart, but with no free slot Next leaves the count at
        // 1.
        s.H.TapWorld(Shelf("VH01"));
        s.H.Click(P + "PanelBuyGoods/Next");
        Assert.Equal("1", s.H.Text(P + "PanelBuyGoods/CountNumber"));
        s.H.Click(P + "PanelBuyGoods/btnBuy");

        // The purchase is dropped on the client, so no reply will come to close the panel; it has
        // to close on the press itself.
        Assert.Empty(s.SentAfterSettling("UserBuyGoods"));
        Assert.False(s.H.Find(P + "PanelBuyGoods").ActiveSelf);
        Assert.True(HandleBuyGoods.Instance!.IsTouchGoods);
    }

    [Fact]
    public void Goods_above_the_players_level_show_the_error_panel_and_block_the_shop_and_its_exit_until_it_closes()
    {
        using var s = Shop();
        // The error panel's state is kept by a GamePanels component, which this test adds itself
        // and lets start with a step before entering the shop.
        var panels = s.Game.CreateObject("GamePanels").AddComponent<GamePanels>();
        s.H.Step();
        Enter(s);

        // Level 5 goods against a level 4 player.
        s.H.TapWorld(Shelf("VH05"));

        Assert.Equal(GamePanels.StatusGoodsLevel, panels.StatusButtonPanelError);
        Assert.False(s.H.Find(P + "PanelBuyGoods").ActiveSelf);
        Assert.False(DMMarket.Instance!.EnableClickExitMarketLv1);
        s.H.TapWorld(Shelf("VH01")); // this error panel has no box to cover the shelves: the goods keep still by themselves
        Assert.False(s.H.Find(P + "PanelBuyGoods").ActiveSelf); // the shop stays shut
        // The exit is pressed while the error is open and must do nothing: the camera stays at
        // -90.
        DMMarket.Instance.OnClickButtonClose();
        Assert.Equal(new Vector3(-90, 0, -20), Camera.Main!.Transform.Position);

        // The order matters: closing the error gives the exit back, and only then does the same
        // button move the view to -60.
        panels.OnClickBtnClose();
        DMMarket.Instance.OnClickButtonClose();
        Assert.Equal(new Vector3(-60, 0, -20), Camera.Main!.Transform.Position);
        Assert.True(HandleBuyGoods.Instance!.IsTouchGoods);
    }
}
