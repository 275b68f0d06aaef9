/*
 * Runs the game scene on a store filled by each test, with no server behind it, and checks how
 * goods, shop, cart and customers appear and react. TownScene starts the scene and offers taps,
 * clicks and visibility checks; s.H is the harness underneath. Taps in the market are given as
 * world coordinates: the street is centred on x = -60 and the shop on x = -90, which is also where
 * the camera must stand. Several tests also read static state such as
 * HandleAllButtonGame.IsCanvasOn and QuarterTown.CurQuarterTown, which tells whether a panel is
 * open and where the player is.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Tests.GoodsTrade;

public sealed class GameSceneGoodsTests
{
    /// <summary>
    /// The common start: an empty goods list for every quarter, one lot in the first quarter, one
    /// item in the cart and one kind on sale. The tests count on these figures, such as the 1/12 in
    /// the shopping bag.
    /// </summary>
    private static TownScene WithGoods() => TownScene.Start(fill: store =>
    {
        store.QuartersGameData.ListGoods = Utils.Quarters.Select(q => new SingleGoods { Quarter = q, Goods = new List<BaseGoods>() }).ToList();
        // Needs the lists made just above, as it adds to the first of them. The lot's id becomes
        // the name of its object in the scene, which is how a test finds it.
        store.QuartersGameData.ListGoods[0].Goods!.Add(GoodsStage.Lot("lot-1", "VH04", 2, 30, agoMinutes: 10));
        store.CartItems = [new StorageCartItem { IDGoods = "VH01", IdGenerate = "c1" }];
        store.BaseGoodsMarketLv1 = [new BaseGoods { Kind = new KindGoods { Kind = "VH01", NameGoods = "Xoài", Level = 1 }, Price = 100 }];
    });

    [Fact]
    public void The_game_scene_puts_loaded_goods_on_their_stalls_without_errors()
    {
        using var s = WithGoods();

        var goods = s.H.Find("lot-1");
        Assert.Equal("Goods", goods.Transform.Parent!.GameObject.Name);
        Assert.NotNull(goods.GetComponent<CountdownTimerOfGoods>()!.Trader1);
        Assert.Empty(s.H.Errors);
    }

    /// <summary>
    /// Walks street, shop, buy panel and back, checking at each stop which parts of the screen
    /// show. The gold bar must stay throughout, while the button for going home belongs to the
    /// street and disappears inside the shop.
    /// </summary>
    [Fact]
    public void A_tap_on_the_hall_door_enters_the_shop_with_the_gold_in_view_and_its_exit_leads_back_to_the_market_street()
    {
        const string TopBar = "Canvas/PlayerInfoPanel";
        const string GoHome = "Canvas/BtnGoHomeMarket";
        using var s = WithGoods();
        s.Screen.GoToMarket();
        s.H.Step();
        Assert.True(s.Shown(TopBar));
        Assert.True(s.Shown(GoHome));

        // The hall's door is 3.5 units right of the street's centre, so the tap lands at x =
        // -56.5.
        s.TapWorld(-60 + 3.5f, 0.6f);

        Assert.Equal(new Vector3(-90, 0, -20), s.CameraAt);
        Assert.True(s.Shown("MarketShop"));
        Assert.True(s.Shown(TopBar + "/PanelMoney/Gold/Amount"));
        // WithGoods sets no gold, so this is the amount TownScene starts with, shown with a comma
        // between thousands.
        Assert.Equal("50,000", s.H.Text(TopBar + "/PanelMoney/Gold/Amount"));
        Assert.False(s.Shown(GoHome));
        Assert.True(s.Shown("Canvas/ShopPanels/PanelShoppingBags"));
        Assert.Equal("1/12", s.H.Text("Canvas/ShopPanels/PanelShoppingBags/TxtCountMaxStorage"));

        // The shelf place of VH01, 7 units left of the shop's centre at x = -97.
        s.TapWorld(-90 - 7, 1.55f);
        Assert.True(s.Shown("Canvas/ShopPanels/PanelBuyGoods"));
        Assert.True(s.Shown(TopBar + "/PanelMoney/Gold/Amount"));
        s.Click("Canvas/ShopPanels/PanelBuyGoods/btnClosePanel");

        s.Click("Canvas/ShopPanels/PanelShoppingBags/BtnCloseMarket");
        Assert.Equal(new Vector3(-60, 0, -20), s.CameraAt);
        Assert.False(s.Shown("MarketShop"));
        Assert.True(s.Shown(TopBar));
        Assert.True(s.Shown(GoHome));
        Assert.Empty(s.H.Errors);
    }

    /// <summary>
    /// The price plays no part in this refusal: the level 5 in the message comes from the goods'
    /// kind, and the player is at level 4. The error panel must also block what lies beneath it,
    /// and closing it must restore both buying and leaving.
    /// </summary>
    [Fact]
    public void Level_5_goods_for_a_level_4_player_show_the_error_panel_and_keep_shop_and_exit_shut_until_it_closes()
    {
        using var s = TownScene.Start(level: 4, fill: store => store.BaseGoodsMarketLv1 =
        [
            new BaseGoods { Kind = new KindGoods { Kind = "VH01", NameGoods = "Xoài", Level = 1 }, Price = 100 },
            new BaseGoods { Kind = new KindGoods { Kind = "VH05", NameGoods = "Sách", Level = 5 }, Price = 400 },
        ]);
        s.Screen.GoToMarket();
        s.H.Step();
        s.TapWorld(-60 + 3.5f, 0.6f);
        Assert.Equal(new Vector3(-90, 0, -20), s.CameraAt);

        // Shelf places are 2 units apart, and VH05 is four places after VH01: -97 + 8 = -89.
        s.TapWorld(-90 - 7 + 2 * 4, 1.55f); // "VH05"

        Assert.True(s.Shown("Canvas/PanelError"));
        Assert.Equal("Không đủ cấp độ để mua, cấp độ cần là: 5", s.H.Text("Canvas/PanelError/Dialog/TitleError"));
        Assert.False(s.Shown("Canvas/ShopPanels/PanelBuyGoods"));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        // The click is made on purpose while the error panel is open; the camera staying at the
        // shop shows that it had no effect.
        s.Click("Canvas/ShopPanels/PanelShoppingBags/BtnCloseMarket");
        Assert.Equal(new Vector3(-90, 0, -20), s.CameraAt);

        s.Click("Canvas/PanelError/Dialog/BtnClosePanelError");
        Assert.False(s.Shown("Canvas/PanelError"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        s.TapWorld(-90 - 7, 1.55f); // "VH01" opens the buy panel again
        Assert.True(s.Shown("Canvas/ShopPanels/PanelBuyGoods"));
        s.Click("Canvas/ShopPanels/PanelBuyGoods/btnClosePanel");
        s.Click("Canvas/ShopPanels/PanelShoppingBags/BtnCloseMarket");
        Assert.Equal(new Vector3(-60, 0, -20), s.CameraAt);
        Assert.Empty(s.H.Errors);
    }

    /// <summary>
    /// Checks the order of the panels in two independent ways, by what a pointer hits and by what
    /// is drawn last, since either could be right while the other is wrong.
    /// </summary>
    [Fact]
    public void A_notice_over_the_shop_is_drawn_above_it_and_takes_the_input_and_closing_it_gives_the_shop_back()
    {
        using var s = TownScene.Start(level: 4, fill: store => store.BaseGoodsMarketLv1 =
            [new BaseGoods { Kind = new KindGoods { Kind = "VH05", NameGoods = "Sách", Level = 5 }, Price = 400 }]);
        s.Screen.GoToMarket();
        s.H.Step();
        s.TapWorld(-60 + 3.5f, 0.6f);
        s.TapWorld(-90 - 7 + 2 * 4, 1.55f); // "VH05", above the player's level
        s.H.Step();
        Assert.True(s.Shown("Canvas/PanelError"));

        // Under the notice's dim the shop's exit cannot be reached; the notice's own button can.
        var exit = s.H.ScreenCenterOf("Canvas/ShopPanels/PanelShoppingBags/BtnCloseMarket");
        // The point is worked out once and used again after the notice is closed, so the same spot
        // must first hit the notice and then the exit button.
        var hit = s.Game.UI.Raycast(exit);
        Assert.True(hit is not null && IsUnder(hit.Transform, "PanelError"), $"the shop's exit is reached through the notice ({hit?.Name})");
        var screen = s.H.Draw().Screen;
        // Later entries are drawn over earlier ones, so the notice's first entry must come after
        // the shop's last. If the notice is not drawn at all, its index is -1 and the assertion
        // fails.
        var lastShop = screen.FindLastIndex(i => IsUnder(i.Source.GameObject.Transform, "ShopPanels"));
        var firstNotice = screen.FindIndex(i => IsUnder(i.Source.GameObject.Transform, "PanelError"));
        Assert.True(firstNotice > lastShop, $"the notice is drawn at {firstNotice}, under the shop's panels up to {lastShop}");

        s.Click("Canvas/PanelError/Dialog/BtnClosePanelError");
        Assert.False(s.Shown("Canvas/PanelError"));
        Assert.Equal("BtnCloseMarket", s.Game.UI.Raycast(exit)?.Name);
    }

    /// <summary>
    /// Climbs from the transform itself to the root, so an object with the given name counts as
    /// under itself. A null start gives false.
    /// </summary>
    private static bool IsUnder(Transform? t, string name)
    {
        for (; t is not null; t = t.Parent)
            if (t.GameObject.Name == name) return true;
        return false;
    }

    [Fact]
    public void The_cart_opens_in_a_quarter_and_blocks_quarter_switching_but_not_at_home()
    {
        using var s = WithGoods();
        var router = s.Game.FindObjectOfType<HandleAllEventTouch>()!;

        // No quarter has been entered yet, so the player counts as at home and the hit must not
        // open the cart. The hit's name goes straight to the router, with no ride or tap needed.
        router.HandleHit("Cart");
        Assert.False(s.Shown("Canvas/InsideCart"));

        // Stands in for the ride: from here the same hit opens the cart, and the quarter is
        // carried over into CurQuarterTownForCart.
        QuarterTown.CurQuarterTown = "KP1";
        router.HandleHit("Cart");
        s.H.Step();

        Assert.True(s.Shown("Canvas/InsideCart"));
        Assert.Equal("KP1", QuarterTown.CurQuarterTownForCart);
        // While the cart is open, switching quarters is off and the canvas flag is on; both must
        // flip back when it closes.
        Assert.False(s.Screen.isNavigateToOtherKp);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(["c1"], s.H.Find("Canvas/InsideCart/Viewport/ListView").Transform.Children.Select(c => c.GameObject.Name));

        s.Click("Canvas/InsideCart/BtnCloseCartInventory");
        Assert.False(s.Shown("Canvas/InsideCart"));
        Assert.True(s.Screen.isNavigateToOtherKp);
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    /// <summary>
    /// Four quarters with six positions each give 24 cases.
    /// </summary>
    public static TheoryData<int, int> QuarterPositions()
    {
        var data = new TheoryData<int, int>();
        foreach (var quarter in new[] { 1, 5, 6, 10 })
            for (var position = 1; position <= 6; position++) data.Add(quarter, position);
        return data;
    }

    // The customer walks left along its row and stops at its stall's counter: its stop point lies on the
    // right end of the stall of its own position, which is also where the plot's template puts the goods.
    [Theory]
    [MemberData(nameof(QuarterPositions))]
    public void Each_customer_stops_at_the_right_end_of_its_own_stall(int quarter, int position)
    {
        using var s = WithGoods();
        var stall = s.H.Find("Quarter" + quarter + "/Stall" + position);
        var picture = stall.GetComponent<SpriteRenderer>()!;
        var bounds = picture.LocalBounds;
        // The sprite's bounds are local, so both edges are turned into world coordinates before
        // they are compared with the customer's stop point.
        var left = stall.Transform.TransformPoint(new Vector3(bounds.X, 0, 0)).X;
        var right = stall.Transform.TransformPoint(new Vector3(bounds.XMax, 0, 0)).X;

        var stop = CustomerPath.StopX("KP" + quarter, position);

        // At most half a unit left of the stall's right edge and never beyond it. The next check
        // is needed for a stall narrower than that, where the range alone would reach past its
        // left edge.
        Assert.InRange(stop, right - 0.5f, right);
        Assert.True(stop > left);
        // Positions count from 1 and the table from 0. The comparison is local to the quarter, so
        // one table of six places serves them all.
        Assert.Equal(GoodsStage.Stalls[position - 1], new Vector2(stall.Transform.LocalPosition.X, stall.Transform.LocalPosition.Y));
        var spawn = CustomerPath.SpawnPoint("KP" + quarter, position)!.Value;
        Assert.True(spawn.X > right, "the customer appears left of its stall");
        // Odd positions are the back row: the same column as the next even one, higher up, drawn behind it.
        var partner = s.H.Find("Quarter" + quarter + "/Stall" + (position % 2 == 1 ? position + 1 : position - 1));
        // Positions 3 and 4 make a pair, for example: whichever of them is under test, 3 is the
        // back stall and 4 the front one. The lower sorting order is drawn first and so lies
        // behind.
        var back = position % 2 == 1 ? stall : partner;
        var front = position % 2 == 1 ? partner : stall;
        Assert.Equal(back.Transform.LocalPosition.X, front.Transform.LocalPosition.X);
        Assert.True(back.Transform.LocalPosition.Y > front.Transform.LocalPosition.Y);
        Assert.True(back.GetComponent<SpriteRenderer>()!.SortingOrder < front.GetComponent<SpriteRenderer>()!.SortingOrder);
    }
}
