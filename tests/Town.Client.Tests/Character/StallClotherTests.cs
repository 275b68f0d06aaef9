/*
 * Checks the life of a clothing item lying at the stall: it expires after 180 s of game time, a
 * tap picks it up, a full inventory refuses it, and some taps must not reach it. Drop builds the
 * item from its template at StallSpot, and the tests then run time or tap the world there. Whether
 * there is room follows from CountInventory and ItemInventories in DataCenter, which are set
 * before the tap. Only the pick-up test connects to a socket server.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Character.Support;
using Town.Engine;
using Town.Testing;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Character;

public class StallClotherTests
{
    private static readonly Vector3 StallSpot = new(2.4f, 1.1f, -1f);

    [Fact]
    public void An_item_left_alone_goes_after_180_seconds_of_game_time()
    {
        using var h = FigureGame.Start();
        var item = Drop(h, "MA02", "aB3dE5fG7h");

        h.RunSeconds(179.9);
        Assert.False(item.IsDestroyed);
        h.RunSeconds(0.2);
        h.Step();

        Assert.True(item.IsDestroyed);
        Assert.Null(h.TryFind("aB3dE5fG7h"));
    }

    [Fact]
    public void Time_in_the_background_does_not_count()
    {
        using var h = FigureGame.Start();
        var item = Drop(h, "FQ01", "k1");

        // The 600 s away would outlast the item three times over, while the 170 s that follow stay
        // under its 180.
        h.SendToBackground(600);
        h.RunSeconds(170);

        Assert.False(item.IsDestroyed);
    }

    [Fact]
    public async Task A_tap_sends_the_pick_up_and_the_item_goes_at_once()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var h = FigureGame.Start();
        Connect(h, server);
        Assert.True(await server.WaitForOpensAsync(1, TimeSpan.FromSeconds(10)));
        // The client announces itself first. That message has to be taken off the queue, or the
        // read after the tap would return it instead of the pick-up.
        Assert.Contains("UserOnline", (await server.Connections[0].NextAsync(TimeSpan.FromSeconds(10)))?.Text);
        // 19 pieces for 20 places is the last case with room; the full-inventory test uses 20 of
        // 20.
        DataCenter.Instance.CountInventory = 20;
        DataCenter.Instance.ItemInventories = Pieces(19);
        var item = Drop(h, "FA03", "Zq9x8W7v6U");

        h.TapWorld(new Vector2(StallSpot.X, StallSpot.Y));

        // Checked before the sent message is read: the item goes without waiting for a reply.
        Assert.True(item.IsDestroyed);
        var sent = await server.Connections[0].NextAsync(TimeSpan.FromSeconds(10));
        // The whole text is compared, so field order counts too. idC carries the clothing code,
        // not the item's key, while uid and token come from the store that FigureGame.Start fills.
        Assert.Equal("{\"kind\":\"UserGetClother\",\"uid\":\"u1\",\"token\":\"t1\",\"idC\":\"FA03\"}", sent?.Text);
        WebSocketMain.Instance.DisconnectWebsocket();
    }

    [Fact]
    public void With_a_full_inventory_a_tap_shows_the_notice_and_the_item_waits_out_its_time()
    {
        using var h = FigureGame.Start();
        DataCenter.Instance.CountInventory = 20;
        DataCenter.Instance.ItemInventories = Pieces(20);
        var item = Drop(h, "MQ01", "full1");

        h.TapWorld(new Vector2(StallSpot.X, StallSpot.Y));

        var notice = Toast.Shown();
        Assert.Equal("Kho đồ bạn đã đầy!", notice?.Text);
        Assert.Equal(ToastColor.Magenta, notice?.Color);
        Assert.False(item.IsDestroyed);
        h.RunSeconds(2.1);
        Assert.Null(Toast.Shown());
        // 2.1 + 178 = 180.1 s since the drop, so the refused tap has not restarted the item's
        // time.
        h.RunSeconds(178);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void Taps_on_something_else_or_under_an_open_panel_leave_the_item()
    {
        using var h = FigureGame.Start();
        DataCenter.Instance.CountInventory = 20;
        DataCenter.Instance.ItemInventories = Pieces(3);
        var item = Drop(h, "MQ02", "keep1");
        var other = Drop(h, "MA01", "keep2");
        // Moved aside so that a tap hits one item only.
        other.Transform.Position = new Vector3(-4f, 0f, -1f);

        h.TapWorld(new Vector2(6f, -3f));
        var cover = h.OpenPanel();
        h.TapWorld(new Vector2(StallSpot.X, StallSpot.Y));

        Assert.False(item.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Null(Toast.Shown());
        // The same kind of tap works once the panel is closed, which shows that the panel held the
        // earlier one back.
        h.ClosePanel(cover);
        h.TapWorld(new Vector2(-4f, 0f));
        Assert.True(other.IsDestroyed);
        Assert.False(item.IsDestroyed);
    }

    private static GameObject Drop(GameHarness h, string code, string key)
    {
        // FigureGame starts without a camera, and a world tap needs one. The check keeps a second
        // Drop from adding another.
        if (h.Game.Rendering.MainCamera is null)
        {
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -20f);
        }
        var item = h.Game.Instantiate(h.Game.Resources.LoadTemplate("PanelUI/Inventory/Clother/RandomClother")!, StallSpot, Quaternion.Identity);
        item.Transform.Find("ClotherOnKp")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite = SpriteUtils.Instance.GetSpriteFromType(code);
        item.Name = key;
        var clothers = item.GetComponent<Clothers>()!;
        clothers.NameClother = key;
        clothers.IDC = code;
        // One frame runs before the item is handed back, so its age is already slightly above
        // zero.
        h.Step();
        return item;
    }

    private static List<Clother> Pieces(int n) => Enumerable.Range(0, n).Select(i => FigureGame.Piece("MA01")).ToList();

    private static void Connect(GameHarness h, FixtureSocketServer server)
    {
        h.Game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
        h.Game.Values.Get<EndpointSettings>().GamePort = server.Port;
        WebSocketMain.Instance.ConnectMainSocket();
    }
}
