/*
 * Covers the way into a cafe room: the chooser opened from the cafe front, the connection made for
 * the chosen card, and what goes over it. A local socket server plays the room and can record the
 * paths and messages it gets; PointAt must direct the endpoint settings to it before a room is
 * chosen. Choosing a room only connects. The first guest list moves the player into the cafe, and
 * a failed or dropped connection sends the player home again.
 */
using System.Numerics;
using System.Text;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;
using Town.Testing.Sockets;
using static Town.Client.Tests.Cafe.CafeScene;

namespace Town.Client.Tests.Cafe;

public class CafeSocketTests
{
    private const string Chooser = "Canvas/ChooseRoomCafe";
    private const string Cards = Chooser + "/Dialog/ScrollView/Viewport/Content/";

    /// <summary>
    /// The port is read from the running server, so the server has to be started before this is
    /// called.
    /// </summary>
    private static void PointAt(CafeScene s, FixtureSocketServer server)
    {
        var endpoints = s.H.Game.Values.Get<EndpointSettings>();
        endpoints.Host = "127.0.0.1";
        endpoints.CafePort = server.Port;
    }

    private static void TapCafeFront(CafeScene s)
    {
        var at = s.H.Find("HomeStreet/CafeFront/PanelCafeHome").Transform.Position;
        s.H.TapWorld(new Vector2(at.X, at.Y));
        s.H.Step();
    }

    [Fact]
    public async Task The_cafe_front_opens_the_chooser_a_card_joins_its_room_and_room_chat_goes_out_as_hex_text()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var s = CafeScene.Start();
        PointAt(s, server);

        TapCafeFront(s);
        Assert.True(s.Town.Shown(Chooser));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(["Phòng 1", "Phòng 2", "Phòng 3", "Phòng 4", "Phòng 5"], Enumerable.Range(1, 5).Select(n => s.H.Text(Cards + "Room" + n + "/Label/Text")));
        s.H.PressButton(Cards + "Room3");
        s.H.Step();

        Assert.False(s.Town.Shown(Chooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // Pressing card 3 stores 2 in RoomNameCafe, counted from 0, and 3 in RoomCafe; the path
        // /room3 follows the latter.
        Assert.Equal((2, 3), (DataCenter.Instance.RoomNameCafe, s.Cafe.RoomCafe));
        Assert.Equal("Home", s.Town.Place);
        Assert.True(await server.WaitForOpensAsync(1, TimeSpan.FromSeconds(5)));
        var room = Assert.Single(server.Connections);
        Assert.Equal("/room3", room.Path);
        var join = await room.NextAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("{\"kind\":\"CafeJoin\",\"uid\":\"u1\",\"token\":\"t1\"}", join?.Text);
        Assert.True(join!.IsBinary);

        // The test plays in the guest list itself, since the chat panel is shown only once the
        // cafe is entered.
        s.ListArrives(Guest("u1", 1));
        var input = s.Cafe.chatIFd!;
        // Lengths 3, 0, 101 and 100 probe the limits of 1 to 100 characters. An accepted text is
        // sent and the field cleared, while a refused one stays. The empty text looks the same
        // either way, so the list of sent messages has to decide that case.
        foreach (var text in new[] { "abc", "", new string('x', 101), new string('y', 100) })
        {
            input.SetTextWithoutNotify(text);
            s.H.PressButton("Canvas/PanelCafe/btnSendChat");
            Assert.Equal(text.Length is > 0 and <= 100 ? "" : text, input.Value);
        }
        input.SetTextWithoutNotify("Cà phê sữa đá");
        s.H.Click("Canvas/PanelCafe/chatIFd");
        s.H.Game.Input.KeyPressed(InputKey.Enter);
        s.H.Step();

        // Two texts sent by button and one by Enter make three messages. The chat is the hex of
        // UTF-16 with the low byte first, so "abc" becomes 6100 6200 6300.
        var sent = new List<string>();
        for (var i = 0; i < 3; i++) sent.Add((await room.NextAsync(TimeSpan.FromSeconds(5)))?.Text ?? "(nothing)");
        Assert.Equal(
        [
            "{\"kind\":\"CafeChat\",\"uid\":\"u1\",\"token\":\"t1\",\"chat\":\"610062006300\"}",
            "{\"kind\":\"CafeChat\",\"uid\":\"u1\",\"token\":\"t1\",\"chat\":\"" + Hex(new string('y', 100)) + "\"}",
            "{\"kind\":\"CafeChat\",\"uid\":\"u1\",\"token\":\"t1\",\"chat\":\"" + Hex("Cà phê sữa đá") + "\"}",
        ], sent);
        Assert.Null(await room.NextAsync(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void The_chooser_closes_without_choosing_and_by_Esc()
    {
        using var s = CafeScene.Start();
        TapCafeFront(s);
        s.H.PressButton(Chooser + "/Dialog/BtnCloseRoom");
        s.H.Step();
        Assert.False(s.Town.Shown(Chooser));
        TapCafeFront(s);
        s.H.Game.Input.KeyPressed(InputKey.Escape);
        s.H.Step();
        Assert.False(s.Town.Shown(Chooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // Opening and closing the chooser must not connect to a room, so the socket is still
        // unset.
        Assert.Null(WebSocketCafe.Instance.ws);
    }

    [Fact]
    public void The_chooser_row_grows_the_centred_card_and_snaps_to_the_card_nearest_the_scroll_value()
    {
        using var s = CafeScene.Start();
        TapCafeFront(s);
        s.H.RunSeconds(3);
        float Scale(int room) => s.H.Find(Cards + "Room" + room).Transform.LocalScale.X;
        // It opens on the middle room, so every card is in view.
        Assert.Equal(1.2f, Scale(3), 2);
        Assert.All(new[] { 1, 2, 4, 5 }, n => Assert.Equal(0.8f, Scale(n), 2));

        var bar = s.H.Find(Chooser + "/Dialog/ScrollView/Scrollbar").GetComponent<Scrollbar>()!;
        // 0.1 is no card's resting value; the row has to settle on the nearest one, 0, which
        // centres room 1 and shrinks room 3.
        bar.Value = 0.1f;
        s.H.RunSeconds(3);
        Assert.Equal(0f, bar.Value, 2);
        Assert.Equal(1.2f, Scale(1), 2);
        Assert.Equal(0.8f, Scale(3), 2);

        // Reopening must return to room 3, although room 1 was centred when the chooser closed.
        s.H.PressButton(Chooser + "/Dialog/BtnCloseRoom");
        s.H.Step();
        TapCafeFront(s);
        s.H.RunSeconds(3);
        Assert.Equal(1.2f, Scale(3), 2);
    }

    [Fact]
    public async Task A_room_that_cannot_be_reached_or_fails_sends_the_player_home_from_the_cafe()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("a", 1));
        Assert.Equal(Utils.Cafe, s.Town.Place);
        // No server at the address: the failed connect counts as the room's error.
        global::Town.Client.Cafe.HandleRoom.Instance!.OnClick(4);
        s.H.Step();
        Assert.Equal("Home", s.Town.Place);
        Assert.DoesNotContain(s.Container.Transform.Children, c => !c.GameObject.IsDestroyed);

        // Holds back the server's abort until the test has seen the player inside. Without it the
        // connection could drop before the wait below had seen the cafe entered.
        var entered = new TaskCompletionSource();
        // The room answers the join with its guests and drops the connection once the player is inside.
        await using var server = await FixtureSocketServer.StartAsync(c => c.RecordUntilClosedAsync(async (room, _) =>
        {
            await room.SendTextAsync("{\"kind\":\"CafeReturnCharacter\",\"Data\":[" + Guest("a", 1) + "]}");
            await entered.Task.WaitAsync(TimeSpan.FromSeconds(60));
            room.Abort();
        }));
        PointAt(s, server);
        global::Town.Client.Cafe.HandleRoom.Instance.OnClick(2);
        // The abort is an error on the open connection.
        s.H.RunUntil(() => s.Town.Place == Utils.Cafe, 1_000_000);
        entered.SetResult();
        s.H.RunUntil(() => s.Town.Place == "Home", 1_000_000);
    }
}
