/*
 * Checks the inventory panel: its grid, the boxes for worn clothes, the trash can and the requests
 * they send. Tests open the panel with the backpack button, drag items with the pointer and read
 * the result from the grid, the boxes and the store. With a TownSocket they also play the server,
 * because a change of clothes takes effect when the answer arrives. SentAsync shows what went out
 * before a marker, which is how refused drops are proved. Slots and boxes are compared by clothing
 * code, the store lists by IDG.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Client.Tests.Shell;
using Town.Engine;
using static Town.Client.Tests.Character.Support.WardrobeScene;

namespace Town.Client.Tests.Character;

public class InventoryTests
{
    private const string Panel = "Canvas/InventoryOb";
    private const string Grid = Panel + "/Dialog/Grid/Content";
    private const string BoxShirt = Panel + "/Dialog/BoxShirt";
    private const string BoxPants = Panel + "/Dialog/BoxPants";
    private const string Trash = Panel + "/Dialog/Trash";

    /// <summary>
    /// Opens the panel and returns the same scene, so it can wrap Start in a using declaration.
    /// </summary>
    private static TownScene Open(TownScene s)
    {
        s.Click("Canvas/PanelMenu/BtnBackpack");
        s.H.Step();
        return s;
    }

    /// <summary>
    /// Direct children that are still alive; an item that was moved or removed may leave a
    /// destroyed object behind.
    /// </summary>
    private static List<GameObject> Children(TownScene s, string path)
    {
        var t = s.H.Find(path).Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).Where(o => !o.IsDestroyed).ToList();
    }

    /// <summary>The item names of the grid's slots, "" for an empty slot.</summary>
    private static List<string> Slots(TownScene s) =>
        Children(s, Grid).Select(slot => Enumerable.Range(0, slot.Transform.ChildCount)
            .Select(i => slot.Transform.GetChild(i).GameObject).FirstOrDefault(o => !o.IsDestroyed)?.Name ?? "").ToList();

    /// <summary>
    /// Looks for a draggable child, since a box may hold other objects too. Null means nothing is
    /// worn there.
    /// </summary>
    private static string? InBox(TownScene s, string box) => Children(s, box).FirstOrDefault(o => o.GetComponent<DragInventory>() is not null)?.Name;

    private static void DragTo(TownScene s, string from, string to) => s.H.Drag(s.H.ScreenCenterOf(from), s.H.ScreenCenterOf(to));

    /// <summary>Sends a marker and returns the kinds the server received before it, so "nothing was sent" is seen.</summary>
    private static async Task<List<string>> SentAsync(TownSocket socket)
    {
        HandleSendDataWS.SendDataIsOnline();
        var kinds = await socket.KindsUntilAsync("UserOnline");
        // Drops the marker itself from the end, so an empty list means that nothing was sent.
        return kinds.Take(kinds.Count - 1).ToList();
    }

    [Fact]
    public void The_grid_has_a_slot_per_place_and_shows_the_pieces_that_fit_and_the_worn_ones_sit_in_their_boxes()
    {
        // Twelve pieces for ten places, with even indexes MA01 and odd ones MQ02. The last two,
        // g10 and g11, get no slot.
        var owned = Enumerable.Range(0, 12).Select(i => Piece(i % 2 == 0 ? "MA01" : "MQ02", "g" + i)).ToList();
        using var s = Open(Start(capacity: 10, owned: owned, shirt: Piece("MA02", "worn-shirt")));

        Assert.True(s.Shown(Panel));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Slot" + i), Children(s, Grid).Select(o => o.Name));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? "MA01" : "MQ02"), Slots(s));
        Assert.Equal("MA02", InBox(s, BoxShirt));
        // No pants were given to Start, so this box must be empty.
        Assert.Null(InBox(s, BoxPants));
        Assert.Equal("PanelUI/Inventory/SkinMale/MQ02", s.SpriteOf(Grid + "/Slot1/MQ02"));

        // Esc presses the close control: the grid empties and the panel leaves the stack; the boxes stay.
        s.Game.Input.KeyPressed(InputKey.Escape);
        s.H.Step(2);
        Assert.False(s.Shown(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Empty(Children(s, Grid));
        Assert.Equal("MA02", InBox(s, BoxShirt));
        Open(s);
        Assert.Equal(10, Children(s, Grid).Count);
        // Reopening fills the grid anew but must neither lose nor double the shirt, which stayed
        // in its box.
        Assert.Equal("MA02", InBox(s, BoxShirt));
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public async Task Wearing_pants_over_worn_ones_swaps_them_on_the_answer_and_dresses_the_town_figure()
    {
        var worn = Piece("MQ01", "old-pants");
        using var s = Open(Start(owned: [Piece("MA01", "s1"), Piece("MQ02", "new-pants")], pants: worn));
        await using var socket = await TownSocket.ConnectAsync(s);
        var signals = new List<int>();
        // Collects the numbers of the change signal, to show that one swap raises it exactly once.
        EventGame.Instance!.eventChangeClother.AddListener(signals.Add);

        DragTo(s, Grid + "/Slot1/MQ02", BoxPants);
        s.H.Step();

        // The text is compared exactly, including the space after "idG":. idC is the code being
        // put on, idS the code worn until now, and idG identifies the single piece.
        Assert.Equal("{\"kind\":\"UseClotherPants\",\"uid\":\"u1\",\"token\":\"t1\",\"idC\":\"MQ02\",\"idS\":\"MQ01\",\"idG\": \"new-pants\"}",
            await socket.NextTextAsync());
        // Nothing moves before the answer: the item is back in its slot.
        Assert.Equal(["MA01", "MQ02", ""], Slots(s).Take(3));
        Assert.Equal("MQ01", InBox(s, BoxPants));

        // The answer carries only its kind, so the client must remember which item was waiting.
        await socket.ReplyAsync("{\"kind\":\"UseClotherPants\"}", () => s.Store.Userinventoty!.Pants?.IDG == "new-pants");
        s.H.Step();

        // The old pants take the slot the new ones left, and the list below changes in the same
        // place: old-pants stands where new-pants was.
        Assert.Equal(["MA01", "MQ01", ""], Slots(s).Take(3));
        Assert.Equal("MQ02", InBox(s, BoxPants));
        Assert.Equal(["s1", "old-pants"], s.Store.ItemInventories!.Select(c => c.IDG));
        Assert.Equal([3], signals);
        // A worn piece has isDrag false and one in the grid has it true, so the swap must flip
        // both.
        Assert.False(s.H.Find(BoxPants + "/MQ02").GetComponent<DragInventory>()!.isDrag);
        Assert.True(s.H.Find(Grid + "/Slot1/MQ01").GetComponent<DragInventory>()!.isDrag);
        Assert.Equal("MQ02", s.Figure.GetComponent<ChangeClother>()!.Pants?.Label);

        // The preview draws the figure alone, wearing the new pants, and all of it inside the camera's view.
        var preview = s.H.Draw().Screen.Single(i => i.Kind == DrawKind.CameraView).View!;
        Assert.NotEmpty(preview.World);
        // The preview must not draw anything from the street around the figure.
        Assert.All(preview.World, i => Assert.True(i.Source.Transform.IsChildOf(s.Figure.Transform)));
        var pants = s.Figure.GetComponent<ChangeClother>()!.Pants!.GetComponent<SpriteRenderer>()!;
        // Compares the renderer and its sprite, so a preview still showing the old pants would
        // fail.
        Assert.Contains(preview.World, i => i.Source == pants && i.Sprite == pants.Sprite);
        Assert.Contains("MQ02", pants.Sprite!.Path);
        // Joins the bounds of the drawn parts into one rectangle, which must lie inside the
        // camera's view on all four sides.
        var figureBounds = preview.World.Select(i => i.Bounds).Aggregate((a, b) => RectF.FromMinMax(
            new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax))));
        Assert.True(preview.WorldView.X <= figureBounds.X && figureBounds.XMax <= preview.WorldView.XMax
            && preview.WorldView.Y <= figureBounds.Y && figureBounds.YMax <= preview.WorldView.YMax, $"{figureBounds} outside {preview.WorldView}");
    }

    [Fact]
    public async Task Drops_that_do_not_fit_send_nothing_and_the_item_returns()
    {
        using var s = Open(Start(owned: [Piece("MA01", "s1"), Piece("MQ01", "p1")], shirt: Piece("MA02", "worn")));
        await using var socket = await TownSocket.ConnectAsync(s);

        DragTo(s, Grid + "/Slot0/MA01", BoxPants);          // a shirt on the pants box
        DragTo(s, Grid + "/Slot1/MQ01", BoxShirt);          // pants on the shirt box
        DragTo(s, Grid + "/Slot0/MA01", Panel + "/Dialog/Title"); // released elsewhere
        DragTo(s, BoxShirt + "/MA02", Trash);               // a worn piece on the trash can
        DragTo(s, BoxShirt + "/MA02", BoxShirt);            // a worn piece back on its box
        s.H.Step();

        // One marker after the five drops is enough: nothing came before it, so none of them sent
        // a request.
        Assert.Empty(await SentAsync(socket));
        Assert.Equal(["MA01", "MQ01"], Slots(s).Take(2));
        Assert.Equal("MA02", InBox(s, BoxShirt));
        // Equal centres show that the item went back to the middle of its slot and not just to the
        // right parent.
        Assert.Equal(s.H.ScreenCenterOf(Grid + "/Slot0"), s.H.ScreenCenterOf(Grid + "/Slot0/MA01"));
        Assert.Equal(s.H.ScreenCenterOf(BoxShirt), s.H.ScreenCenterOf(BoxShirt + "/MA02"));
        Assert.Equal(2, s.Store.ItemInventories!.Count);
    }

    [Fact]
    public async Task With_two_pieces_of_one_code_a_drop_acts_on_the_first_and_a_second_drop_waits_for_the_answer()
    {
        // Two pieces share the code MA01 and differ in IDG, so the request shows which of them was
        // chosen.
        using var s = Open(Start(owned: [Piece("MA01", "first"), Piece("MA01", "second"), Piece("MQ01", "p1")]));
        await using var socket = await TownSocket.ConnectAsync(s);

        // Dragging from the slot's centre picks up the item, which lies at the same point.
        DragTo(s, Grid + "/Slot1", BoxShirt); // the second item, code MA01
        s.H.Step();
        // The second piece was dragged, but the request names the first one with that code.
        Assert.Contains("\"idG\": \"first\"", await socket.NextTextAsync());

        // The shirt box waits: a drop on it is refused; the pants box is free.
        DragTo(s, Grid + "/Slot0", BoxShirt);
        DragTo(s, Grid + "/Slot2", BoxPants);
        s.H.Step();
        // Only the pants request is there, so the refused shirt drop sent nothing and the boxes
        // wait separately.
        Assert.Equal(["UseClotherPants"], await SentAsync(socket));

        // An error answer ends the wait as well. It shows a notice and leaves the worn shirt and
        // the list unchanged.
        await socket.ReplyAsync("{\"kind\":\"UseClotherShirtErr\"}", () => Toast.Shown()?.Text == "Có lỗi xảy ra!");
        Assert.Equal(ToastColor.Blue, Toast.Shown()?.Color);
        Assert.Null(s.Store.Userinventoty!.Shirt);
        Assert.Equal(3, s.Store.ItemInventories!.Count);

        // Answered: the box takes drops again.
        DragTo(s, Grid + "/Slot0", BoxShirt);
        s.H.Step();
        Assert.Equal(["UseClotherShirt"], await SentAsync(socket));
    }

    [Fact]
    public async Task A_piece_on_the_trash_can_leaves_the_panel_at_once_and_the_list_on_the_answer()
    {
        using var s = Open(Start(owned: [Piece("MA01", "s1"), Piece("MQ01", "p1"), Piece("MQ02", "p2")]));
        await using var socket = await TownSocket.ConnectAsync(s);

        DragTo(s, Grid + "/Slot1/MQ01", Trash);
        s.H.Step();
        Assert.Equal("{\"kind\":\"UserDeleteClother\",\"uid\":\"u1\",\"token\":\"t1\",\"idG\":\"p1\"}", await socket.NextTextAsync());
        // The item leaves its slot as soon as it is dropped, and the later pieces do not move up.
        // The store still holds three until the answer.
        Assert.Equal(["MA01", "", "MQ02"], Slots(s).Take(3));
        Assert.Equal(3, s.Store.ItemInventories!.Count);

        // A second drop before the answer is refused and its item returns.
        DragTo(s, Grid + "/Slot2/MQ02", Trash);
        s.H.Step();
        // The trash can handles one request at a time; the second piece returns to Slot2.
        Assert.Empty(await SentAsync(socket));
        Assert.Equal("MQ02", Slots(s)[2]);

        await socket.ReplyAsync("{\"kind\":\"UserDeleteClother\"}", () => s.Store.ItemInventories!.Count == 2);
        // The answer names no piece, so the one removed must be the one remembered from the drop,
        // p1.
        Assert.Equal(["s1", "p2"], s.Store.ItemInventories!.Select(c => c.IDG));
    }

    [Fact]
    public async Task A_request_pending_on_a_replaced_connection_no_longer_blocks_the_box()
    {
        using var s = Open(Start(owned: [Piece("MA01", "s1")]));
        await using var socket = await TownSocket.ConnectAsync(s);
        DragTo(s, Grid + "/Slot0", BoxShirt);
        s.H.Step();
        Assert.Equal("UseClotherShirt", TownSocket.KindOf(await socket.NextTextAsync()));

        // Connects again while the shirt request is still unanswered; its answer can no longer
        // come on the old connection.
        WebSocketMain.Instance.ConnectMainSocket();
        Assert.True(await socket.Server.WaitForOpensAsync(2, TownSocket.Patience));
        // Connections are listed in the order they opened, so index 1 is the new one. Its first
        // message is UserOnline, which is read here so the next read meets the shirt request.
        var fresh = socket.Server.Connections[1];
        Assert.Equal("UserOnline", TownSocket.KindOf((await fresh.NextAsync(TownSocket.Patience))?.Text));

        // The waiting item is forgotten with the old connection; otherwise the drop below would be
        // refused.
        Assert.Null(s.H.Find(BoxShirt).GetComponent<DropShirts>()!.itemMoving);
        DragTo(s, Grid + "/Slot0", BoxShirt);
        s.H.Step();
        Assert.Equal("UseClotherShirt", TownSocket.KindOf((await fresh.NextAsync(TownSocket.Patience))?.Text));
    }

    [Fact]
    public async Task An_answer_after_the_panel_closed_still_moves_the_boxes_and_the_lists()
    {
        using var s = Open(Start(owned: [Piece("MA02", "new")], shirt: Piece("MA01", "old")));
        await using var socket = await TownSocket.ConnectAsync(s);
        DragTo(s, Grid + "/Slot0/MA02", BoxShirt);
        s.H.Step();
        Assert.Equal("UseClotherShirt", TownSocket.KindOf(await socket.NextTextAsync()));
        // Closing empties the grid while the request is open, so the dragged item's slot is gone
        // when the answer arrives.
        s.Click(Panel + "/Dialog/CloseInventory");
        s.H.Step();

        await socket.ReplyAsync("{\"kind\":\"UseClotherShirt\"}", () => s.Store.Userinventoty!.Shirt?.IDG == "new");
        s.H.Step();
        // The store swap does not depend on the panel: the old shirt is back in the list although
        // nothing was visible.
        Assert.Equal(["old"], s.Store.ItemInventories!.Select(c => c.IDG));
        Open(s);
        Assert.Equal("MA02", InBox(s, BoxShirt));
        // Exactly one draggable piece in the box shows that the old shirt was taken out when the
        // new one went in.
        Assert.Single(Children(s, BoxShirt), o => o.GetComponent<DragInventory>() is not null);
        Assert.False(s.H.Find(BoxShirt + "/MA02").GetComponent<DragInventory>()!.isDrag);
        Assert.Equal("MA01", Slots(s)[0]);
    }
}
