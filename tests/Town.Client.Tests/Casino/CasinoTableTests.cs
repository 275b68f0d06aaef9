/*
 * Checks the casino table in the cafe: the count, the card display, the gold results and the
 * request to join. Most tests push JSON messages straight into the WebSocketClient channel and
 * step the game, because a message takes effect when a frame runs. The join test uses a real local
 * socket server instead, so it can read what the client sends. Displays and Faces turn the cards
 * on the canvas into sprite paths that can be compared.
 */
using Town.Client.Cafe;
using Town.Client.Casino;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Cafe;
using Town.Engine;
using Town.Testing.Sockets;
using static Town.Client.Tests.Cafe.CafeScene;

namespace Town.Client.Tests.Casino;

public class CasinoTableTests
{
    private const string Count = "Canvas/panelControlCasino/UITextcount";
    private const string JoinButton = "Canvas/PanelCafe/btnCasino";

    /// <summary>A table message arrives and the next frame runs it.</summary>
    private static void Table(CafeScene s, string message)
    {
        WebSocketClient.Instance.Channel.Receive(message);
        s.H.Step();
    }

    private static string Counter(int c) => $"{{\"kind\":\"WSCD\",\"counter\":{c}}}";

    private static string Point(int p) => $"{{\"kind\":\"WSPG\",\"point\":{p}}}";

    private static string Gold(string kind, string uid, double gold) => $"{{\"kind\":\"{kind}\",\"uid\":\"{uid}\",\"gold\":{gold}}}";

    /// <summary>
    /// Card displays are found by name prefix among the canvas's direct children. Destroyed ones
    /// are filtered out, so a display counts as gone as soon as it is marked destroyed.
    /// </summary>
    private static List<GameObject> Displays(CafeScene s) =>
        s.H.Game.FindWithTag("Canvas")!.Transform.Children.Select(c => c.GameObject)
            .Where(g => g.Name.StartsWith("PlayingCard", StringComparison.Ordinal) && !g.IsDestroyed).ToList();

    private static string[] Faces(GameObject display) =>
        new[] { "Card1", "Card2", "Card3" }.Select(c => display.Transform.Find(c)!.GameObject.GetComponent<Image>()!.Sprite!.Path).ToArray();

    /// <summary>
    /// The rows fit whole-number division by three: the first two faces are point / 3 and the third
    /// is the rest, at most 10. So 5 gives 1, 1, 3, while 29 gives 9, 9 and a rest of 11 held at
    /// 10. Points 2 and 0 give no display.
    /// </summary>
    public static TheoryData<int, string[]> FacesByPoint => new()
    {
        { 15, ["Cafe/Assets/5", "Cafe/Assets/5", "Cafe/Assets/5"] },
        { 3, ["Cafe/Assets/1", "Cafe/Assets/1", "Cafe/Assets/1"] },
        { 5, ["Cafe/Assets/1", "Cafe/Assets/1", "Cafe/Assets/3"] },
        { 29, ["Cafe/Assets/9", "Cafe/Assets/9", "Cafe/Assets/10"] },
        { 30, ["Cafe/Assets/10", "Cafe/Assets/10", "Cafe/Assets/10"] },
        { 2, [] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(FacesByPoint))]
    public void At_the_count_of_1_the_point_shows_as_three_faces_for_seven_seconds(int point, string[] faces)
    {
        using var s = CafeScene.Start();
        Table(s, Counter(30));
        // For 0 no point message is sent, which covers a game where the count reaches 1 without a
        // point.
        if (point > 0) Table(s, Point(point));
        Table(s, Counter(2));
        Assert.Empty(Displays(s));

        Table(s, Counter(1));
        s.H.Step();
        var shown = Displays(s);
        if (faces.Length == 0)
        {
            Assert.Empty(shown);
            return;
        }
        Assert.Equal(faces, Faces(Assert.Single(shown)));
        Assert.Equal("1", s.H.Text(Count));

        // 6.5 seconds is inside the seven-second life of the display; the further 0.7 brings it to
        // 7.2, just past the end.
        s.H.RunSeconds(6.5);
        Assert.Single(Displays(s));
        s.H.RunSeconds(0.7);
        Assert.Empty(Displays(s));
    }

    [Fact]
    public void Two_counts_of_1_in_one_game_give_two_displays_each_gone_seven_seconds_after_its_own_start()
    {
        using var s = CafeScene.Start();
        Table(s, Point(12));
        Table(s, Counter(1));
        s.H.RunSeconds(3);
        Table(s, Counter(1));
        s.H.Step();
        Assert.Equal(2, Displays(s).Count);
        Assert.All(Displays(s), d => Assert.Equal(["Cafe/Assets/4", "Cafe/Assets/4", "Cafe/Assets/4"], Faces(d)));
        // The first display is now about 7.2 seconds old and gone, the second about 4.2 and still
        // up. Three more seconds take the second past seven as well.
        s.H.RunSeconds(4.2);
        Assert.Single(Displays(s));
        s.H.RunSeconds(3);
        Assert.Empty(Displays(s));
    }

    [Fact]
    public void The_results_arrive_in_order_with_the_counts_so_a_result_in_the_frame_of_the_1_does_not_wipe_the_cards()
    {
        using var s = CafeScene.Start();
        // The three messages are queued before a frame runs, so their order in the channel decides
        // the outcome: point, count of 1, then the gold result.
        WebSocketClient.Instance.Channel.Receive(Point(9));
        WebSocketClient.Instance.Channel.Receive(Counter(1));
        WebSocketClient.Instance.Channel.Receive(Gold("WSGU", "u2", 10));
        s.H.Step();
        s.H.Step();
        Assert.Equal(["Cafe/Assets/3", "Cafe/Assets/3", "Cafe/Assets/3"], Faces(Assert.Single(Displays(s))));
        // The point is back at 0, yet the display keeps the faces for 9, so the cards must have
        // taken the point before it was cleared.
        Assert.Equal(0, HandleCasino.Instance!.point);
    }

    [Fact]
    public void Gold_results_go_on_the_guests_cards_and_the_winner_cheers_and_a_stranger_changes_nothing()
    {
        using var s = CafeScene.Start();
        s.ListArrives(Guest("u1", 1, gold: 5000), Guest("u2", 2, gold: 700));
        Table(s, Gold("WSGUR", "u2", 600));
        Table(s, Gold("WSGU", "u1", 5090));
        // An unknown uid and an empty one match no guest; the gold checked below must stay as the
        // two earlier messages left it.
        Table(s, Gold("WSGU", "stranger", 1));
        Table(s, Gold("WSGU", "", 1));
        Table(s, Gold("WSWG", "u1", 5090));

        double GoldOf(string id) => s.GuestObject(id)!.GetComponent<CafeCharacter>()!.addCharCafe!.G;
        Assert.Equal((5090d, 600d), (GoldOf("u1"), GoldOf("u2")));
        var winner = s.GuestObject("u1")!.GetComponentInChildren<Animator>()!;
        // The animator changes state during a frame, so the winner's state is read after a step.
        s.H.Step();
        Assert.Equal("Winner", winner.CurrentStateName);
        Assert.NotEqual("Winner", s.GuestObject("u2")!.GetComponentInChildren<Animator>()!.CurrentStateName);
    }

    [Fact]
    public async Task The_join_sends_the_room_the_player_and_the_token_once_a_game_and_the_button_shows_it()
    {
        await using var server = await FixtureSocketServer.RecordingAsync();
        using var s = CafeScene.Start();
        var endpoints = s.H.Game.Values.Get<EndpointSettings>();
        // The address and room are set before the guest list arrives, because the connection
        // awaited below opens after that list.
        endpoints.Host = "127.0.0.1";
        endpoints.CasinoPort = server.Port;
        s.Cafe.RoomCafe = 4;
        s.ListArrives(Guest("u1", 1));
        Assert.True(await server.WaitForOpensAsync(1, TimeSpan.FromSeconds(5)));
        var table = Assert.Single(server.Connections);
        Assert.Equal("/ws", table.Path);
        s.H.Step();
        Assert.Equal("Cafe/Assets/EnableBtnCafe", s.Town.SpriteOf(JoinButton));

        s.H.PressButton(JoinButton);
        // The second press in the same game must send nothing; the 200 ms wait below, which ends
        // in null, shows that one join went out.
        s.H.PressButton(JoinButton);
        s.H.Step();
        Assert.Equal("Cafe/Assets/DisableBtnCafe", s.Town.SpriteOf(JoinButton));
        var join = await table.NextAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("{\"room\":\"4\",\"kind\":\"addCasino\",\"uid\":\"u1\",\"token\":\"t1\"}", join?.Text);
        // The join travels as a binary frame although its content is JSON text.
        Assert.True(join!.IsBinary);
        Assert.Null(await table.NextAsync(TimeSpan.FromMilliseconds(200)));

        // The next game opens the button again; a count of 1 closes it before anyone presses.
        Table(s, Counter(30));
        Assert.Equal("Cafe/Assets/EnableBtnCafe", s.Town.SpriteOf(JoinButton));
        s.H.PressButton(JoinButton);
        Assert.Equal("{\"room\":\"4\",\"kind\":\"addCasino\",\"uid\":\"u1\",\"token\":\"t1\"}", (await table.NextAsync(TimeSpan.FromSeconds(5)))?.Text);
        Table(s, Counter(30));
        // The count of 1 closes joining for this game, so the press that follows sends nothing.
        Table(s, Counter(1));
        s.H.PressButton(JoinButton);
        Assert.Null(await table.NextAsync(TimeSpan.FromMilliseconds(200)));

        // A label that reads "Waiting" sends nothing.
        Table(s, Counter(30));
        s.H.Find(JoinButton + "/Label").GetComponent<Text>()!.Value = HandleCafe.WaitingLabel;
        s.H.PressButton(JoinButton);
        Assert.Null(await table.NextAsync(TimeSpan.FromMilliseconds(200)));

        s.H.PressButton("Canvas/PanelCafe/BtnCafeGoHome");
        s.H.Step();
        // Going home from the cafe must also drop the table connection.
        Assert.False(WebSocketClient.Instance.websocketReady);
    }
}
