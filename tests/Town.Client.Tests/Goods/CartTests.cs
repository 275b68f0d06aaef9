/*
 * Follows goods from the player's cart to a market stall. `WithCart` starts a stage with given
 * cart items, `ItemCartData` turns them into draggable entries, and a drag onto a stall sends the
 * `UserAddGoodsToQ` command. The cart and the stall list change only when the server's reply of
 * the same name arrives, so the drag tests look at sent commands and the reply tests at store and
 * scene. Tests that drag must first set the quarter, show `InsideCart`, build the list and step
 * the game, because the drag starts from an entry's position on screen.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Tests.GoodsTrade;

public sealed class CartTests
{
    /// <summary>
    /// The id becomes the name of the entry's object, which is how the tests find it again; the
    /// kind decides whether there is an entry at all.
    /// </summary>
    private static GoodsStage WithCart(params (string Kind, string Id)[] items) => GoodsStage.Start(store =>
        store.CartItems = items.Select(i => new StorageCartItem { IDGoods = i.Kind, IdGenerate = i.Id }).ToList());

    private static Vector2 EntryCenter(GoodsStage s, string id) => s.H.ScreenCenterOf("Canvas/InsideCart/Viewport/ListView/" + id);

    [Fact]
    public void The_cart_lists_its_items_by_kind_named_by_their_ids_and_an_empty_cart_leaves_the_list_alone()
    {
        using var s = WithCart(("VH01", "c1"), ("VH15", "c2"), ("VH10", "c3"));
        var cart = ItemCartData.Instance!;
        s.H.Find("InsideCart").SetActive(true);

        cart.InitItemCart();
        s.H.Step();

        var names = cart.ListView!.Transform.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(["c1", "c2"], names); // "VH10" has no entry
        Assert.Equal("VH15", cart.ListView.Transform.Children[1].GameObject.GetComponent<DragHandleItemCart>()!.typeGoods);

        // Building again replaces the entries instead of adding to them: the count stays at 2 and
        // does not become 4.
        cart.InitItemCart();
        s.H.Step();
        Assert.Equal(2, cart.ListView.Transform.ChildCount);

        // With an empty store neither call clears the list, so the two old entries remain. Code
        // that takes out the last item can't rely on these calls to empty the view.
        s.Store.CartItems!.Clear();
        cart.InitItemCart();
        cart.DestroyAllItem();
        s.H.Step();
        Assert.Equal(2, cart.ListView.Transform.ChildCount);
    }

    [Fact]
    public void A_full_cart_keeps_its_entries_inside_the_frame_scrolls_by_wheel_and_drag_shows_its_bar_and_closes_on_Esc()
    {
        // Twelve entries are more than the frame can show, which the overflow check further down
        // confirms.
        using var s = WithCart(Enumerable.Range(1, 12).Select(i => ("VH01", "c" + i)).ToArray());
        s.Game.CreateObject("Esc").AddComponent<EscapeCloser>();
        s.Place.CurQuarterTown = "KP1";
        QuarterTown.Instance!.ShowInsideCart();
        ItemCartData.Instance!.InitItemCart();
        s.H.Step(2);

        var frame = Rect(s, "Canvas/InsideCart");
        var viewport = Rect(s, "Canvas/InsideCart/Viewport");
        Assert.True(Inside(viewport, frame), $"the list {viewport} is not inside the frame {frame}");
        var entries = s.H.Draw().Screen.Where(i => i.Source.GameObject.Transform.Parent?.Name == "ListView").ToList();
        // All twelve are still drawn, so it is the clip rectangle, not skipping, that hides those
        // outside.
        Assert.Equal(12, entries.Count);
        // Whatever does not fit is cut at the list's edge: nothing is drawn outside the frame.
        // (Screen items are in window pixels, top down; the x axis is the canvas's here.)
        Assert.All(entries, e => Assert.True(e.Clip is { } clip && clip.X >= viewport.X - 0.5f && clip.XMax <= viewport.XMax + 0.5f,
            "an entry is not clipped to the list"));
        // At least one entry must really reach past the edge, or the clipping check above would
        // prove nothing.
        Assert.Contains(entries, e => e.Bounds.XMax > viewport.XMax);
        var bar = s.H.Find("Canvas/InsideCart/Scrollbar").GetComponent<Scrollbar>()!;
        // `Size` is the visible share of the content, so a value below 1 means there is something
        // to scroll to.
        Assert.True(bar.GameObject.ActiveInHierarchy && bar.Size < 1, "no bar shows there is more");
        Assert.Equal(0f, bar.Value, 3);

        var first = EntryCenter(s, "c1");
        var over = s.H.ScreenCenterOf("Canvas/InsideCart/Viewport");
        // The pointer has to rest over the list before the wheel turns, because the wheel acts on
        // what lies under it.
        s.H.PointerMove(over, id: 5);
        s.Game.Input.Wheel(2);
        s.H.Step();
        // A positive wheel step moves the content left, towards later entries, here by more than
        // 100 pixels.
        Assert.True(EntryCenter(s, "c1").X < first.X - 100, $"the wheel did not move the list: {first.X} to {EntryCenter(s, "c1").X}");
        Assert.True(bar.Value > 0, "the bar does not follow");

        // A drag on the bar moves the list back to its start.
        var handle = s.H.ScreenCenterOf("Canvas/InsideCart/Scrollbar/Handle");
        // The 600 pixels are meant to overshoot: the handle stops at the start of the bar, so the
        // list must return to its first position within rounding.
        s.H.Drag(handle, handle - new Vector2(600, 0));
        Assert.Equal(first.X, EntryCenter(s, "c1").X, 1);

        s.Game.Input.KeyPressed(InputKey.Escape);
        s.H.Step();
        Assert.False(s.H.Find("Canvas/InsideCart").ActiveSelf);
        // Closing must also clear this shared flag, not just hide the panel.
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    private static RectF Rect(GoodsStage s, string path) => ((RectTransform)s.H.Find(path).Transform).WorldRect;

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(4, true)]
    [InlineData(1, true)]
    [InlineData(0, false)] // empty ground
    public void Dropping_an_entry_on_a_drop_target_asks_for_that_stall_and_anywhere_else_sends_nothing(int target, bool sends)
    {
        using var s = WithCart(("VH02", "cart-7"));
        s.Place.CurQuarterTown = "KP1";
        s.Place.CurQuarterTownForCart = "KP1";
        // Stall positions count from 1 and the array from 0, so target 4 uses `Stalls[3]`. Target
        // 0 takes a point with no drop target.
        var drop = target > 0 ? GoodsStage.Stalls[target - 1] : new Vector2(0, -4);
        if (target > 0)
        {
            // The number at the end of the name is what identifies the stall, so this object must
            // be called "GoodsCollider4" for position 4 to be sent.
            var collider = s.Game.CreateObject("GoodsCollider" + target);
            collider.Transform.Position = new Vector3(drop, -1);
            collider.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        }
        s.H.Find("InsideCart").SetActive(true);
        ItemCartData.Instance!.InitItemCart();
        s.H.Step();

        s.H.Drag(EntryCenter(s, "cart-7"), s.H.WorldToScreen(drop), steps: 8);
        s.H.Step();

        var sent = s.SentAfterSettling("UserAddGoodsToQ");
        if (sends)
        {
            var command = Assert.Single(sent);
            Assert.Equal(target, command.GetProperty("position").GetInt32());
            Assert.Equal("VH02", command.GetProperty("kindGoods").GetString());
            Assert.Equal("KP1", command.GetProperty("curquarter").GetString());
            Assert.Equal("GoodsCollider" + target, command.GetProperty("collider").GetString());
            // Despite its name, `positionitem` carries the id of the cart item, not an index.
            Assert.Equal("cart-7", command.GetProperty("positionitem").GetString());
        }
        else
        {
            Assert.Empty(sent);
        }
        Assert.Single(s.Store.CartItems!); // only the server's confirmation takes it out
        // The dragged entry leaves the scene even when nothing was sent, while its item stays in
        // the store, so the list has to be built again to show it.
        Assert.Null(s.Game.Find("cart-7"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // Neither markers nor drop targets outlive the drag.
        Assert.Equal(0, s.H.Find("GoodsCollider").Transform.ChildCount);
        Assert.Equal(0, s.H.Find("ArrowGoods").Transform.ChildCount);
    }

    [Fact]
    public void Goods_go_onto_a_stall_with_a_dropped_piece_on_it_and_a_tap_there_still_picks_the_piece_up()
    {
        using var s = WithCart(("VH02", "cart-7"), ("VH03", "cart-8"));
        s.Place.CurQuarterTown = "KP1";
        s.Place.CurQuarterTownForCart = "KP1";
        // The reply puts a dropped piece at position 4, the very stall the goods are dragged to,
        // so both compete for the same release.
        s.Reply("UserHasClother", "{\"kind\":\"UserHasClother\",\"data\":{\"IDC\":\"MA02\",\"KP\":\"KP1\",\"Pos\":4}}");
        var piece = Assert.Single(s.H.Find("Clothers").Transform.Children).GameObject;
        s.H.Find("InsideCart").SetActive(true);
        ItemCartData.Instance!.InitItemCart();
        s.H.Step();

        s.H.Drag(EntryCenter(s, "cart-7"), s.H.WorldToScreen(GoodsStage.Stalls[3]), steps: 8);
        s.H.Step();

        var command = Assert.Single(s.SentAfterSettling("UserAddGoodsToQ"));
        Assert.Equal(4, command.GetProperty("position").GetInt32());
        // No drop target was made by hand in this test, so the name shows that the drag itself
        // supplied one.
        Assert.Equal("GoodsCollider4", command.GetProperty("collider").GetString());
        Assert.False(piece.IsDestroyed); // the release did not take the piece

        // The piece answers its own tap, and the stall takes goods after it is gone as well.
        s.H.TapWorld(GoodsStage.Stalls[3]);
        // A plain tap at the same spot must reach the piece, which proves that the drop target did
        // not stay behind and cover it.
        Assert.Single(s.AwaitSent("UserGetClother"));
        s.H.Step();
        Assert.True(piece.IsDestroyed);
        // The first drag closed the cart and removed its entries, so both steps are repeated
        // before the next drag.
        s.H.Find("InsideCart").SetActive(true);
        ItemCartData.Instance!.InitItemCart();
        s.H.Step();
        s.H.Drag(EntryCenter(s, "cart-8"), s.H.WorldToScreen(GoodsStage.Stalls[3]), steps: 8);
        s.H.Step();
        // The count covers the whole test: one command from each of the two drags.
        Assert.Equal(2, s.SentAfterSettling("UserAddGoodsToQ").Count);
    }

    /// <summary>
    /// Exactly one digit from 1 to 6 must follow the prefix, so "GoodsCollider12" is neither 1 nor
    /// 12. Zero is the answer for each other name and for null.
    /// </summary>
    [Theory]
    [InlineData("GoodsCollider1", 1)]
    [InlineData("GoodsCollider6", 6)]
    [InlineData("GoodsCollider7", 0)]
    [InlineData("GoodsCollider0", 0)]
    [InlineData("GoodsCollider", 0)]
    [InlineData("GoodsCollider12", 0)]
    [InlineData("Roadside", 0)]
    [InlineData(null, 0)]
    public void Only_the_six_drop_targets_are_stall_positions(string? name, int position) =>
        Assert.Equal(position, Stall.PositionOfDropTarget(name));

    [Fact]
    public void A_confirmed_placement_takes_the_item_from_the_cart_rebuilds_the_list_and_removes_the_drop_target()
    {
        using var s = WithCart(("VH15", "c1"), ("VH01", "c2"));
        s.Place.CurQuarterTown = "KP3";
        s.Place.CurQuarterTownForCart = "KP3";
        // The drop target has to exist beforehand, or its absence after the reply would show
        // nothing.
        s.Game.CreateObject("GoodsCollider2");
        QuarterTown.Instance!.FindGoodsAndShowinList();
        s.H.Find("InsideCart").SetActive(true);
        ItemCartData.Instance!.InitItemCart();
        var effects = s.Game.CreateObject("ControlAudioGame");
        foreach (var clip in new[] { "LevelUp", "Deploy", "Collect" }) effects.AddComponent<AudioSource>().Clip = new AudioClip(clip, null);
        // The controller is added after its three sources, so they are already in place when it
        // starts.
        effects.AddComponent<ControlAudioGame>();
        s.H.Step();

        // `PositionItemCart` holds the cart id "c1" and selects the item to remove, while
        // `ColliderName` selects the drop target. The lot goes under "Goods3" and into index 2 of
        // the list, both standing for quarter KP3.
        s.Reply("UserAddGoodsToQ", "{\"kind\":\"UserAddGoodsToQ\",\"data\":{\"ColliderName\":\"GoodsCollider2\",\"Position\":2,\"KindGoods\":\"VH15\",\"PositionItemCart\":\"c1\",\"GoodsAdded\":{\"ID\":\"lot-9\",\"Kind\":{\"Kind\":\"VH15\"},\"Position\":2,\"TotalTimeOfGoods\":30}}}");

        Assert.Equal(["c2"], s.Store.CartItems!.Select(i => i.IdGenerate));
        // Entries already marked as destroyed can still hang under the list, so they are left out
        // of the comparison.
        Assert.Equal(["c2"], ItemCartData.Instance!.ListView!.Transform.Children.Where(c => !c.IsDestroyed).Select(c => c.GameObject.Name));
        Assert.Null(s.Game.Find("GoodsCollider2"));
        Assert.Null(Toast.Shown());
        var placed = s.Goods("lot-9")!;
        Assert.Equal("Goods3", placed.Transform.Parent!.GameObject.Name);
        Assert.True(placed.GetComponent<CountdownTimerOfGoods>()!.IsFirstAddGoods);
        Assert.Equal("lot-9", s.Store.QuartersGameData.ListGoods![2].Goods!.Single().ID);
        Assert.True(s.H.Find("InsideCart").ActiveSelf);
        // Of the three clips only "Deploy" may sound, and just once.
        Assert.Equal(["Deploy"], s.H.Audio.Played);
    }

    [Fact]
    public void A_placement_reply_without_data_changes_nothing_and_says_so()
    {
        using var s = WithCart(("VH15", "c1"));
        s.Reply("UserAddGoodsToQ", "{\"kind\":\"UserAddGoodsToQ\"}");

        // Without data there is no id to match, so the item stays in the cart and the player sees
        // a toast.
        Assert.Single(s.Store.CartItems!);
        Assert.Equal("Không thể bày bán", Toast.Shown()?.Text);
    }

    [Fact]
    public void The_placed_goods_object_comes_from_its_kind_at_the_stall_of_the_cart_quarter_with_the_full_time()
    {
        using var s = GoodsStage.Start();
        s.Place.CurQuarterTownForCart = "KP3";
        // The two timestamps lie an hour apart, longer than the lot's 30 minutes. A timer that
        // subtracted elapsed time would already have run out, so this shows that a newly placed
        // lot ignores them.
        var lot = new BaseGoods { ID = "lot-9", Kind = new KindGoods { Kind = "VH15" }, Position = 2, TotalTimeOfGoods = 30, CurrentTime = "2026-03-01T10:00:00", TimeGoodsAdded = "2026-03-01T09:00:00" };
        s.Game.CreateObject("GoodsCollider2");

        QuarterTownGoods.Instance!.AddGoodsWithPositionKP(2, lot, "Goods3", 2);
        s.H.Step();

        var placed = s.Goods("lot-9")!;
        Assert.Equal("Goods3", placed.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1), placed.Transform.LocalScale);
        Assert.Equal(new Vector3(GoodsStage.Stalls[1], -1), placed.Transform.LocalPosition);
        var timer = placed.GetComponent<CountdownTimerOfGoods>()!;
        Assert.Equal("KP3", timer.Quater);
        // 30 minutes are 1800 seconds; the lower bound leaves room for the time that passes in the
        // step.
        Assert.InRange(timer.CurrentResttime, 1799, 1800);
        Assert.Null(s.Game.Find("GoodsCollider2"));
        // The store keeps this very instance, so later changes to `lot` are visible there too.
        Assert.Same(lot, s.Store.QuartersGameData.ListGoods![2].Goods!.Single());
    }
}
