using Town.Testing.Server;
using static Town.Desktop.Tests.CafeWindowLayout;
using static Town.Desktop.Tests.WindowSteps;

namespace Town.Desktop.Tests;

/// <summary>
/// The cafe in the real window against a test server (--host): the player taps the cafe at home, picks the
/// centred room, nine dressed guests join from raw sockets, the player says a line and opens a guest's card.
/// Each step is photographed.
/// </summary>
[Collection("cafe windows")]
public sealed class CafeWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels of the default 1600 x 800 window (80 pixels a world unit). Home is seen from (-30, 0), the cafe
    // from (-30, -20); a place (x, y) of the room shows at (800 + 80x, 400 - 80y).
    private static readonly (int X, int Y, int Width, int Height) CentredCard = (668, 330, 264, 180);
    private static readonly (int X, int Y, int Width, int Height) CloseRoom = (1390, 102, 70, 70);
    private static readonly (int X, int Y) ChatInput = (1000, 72);
    private static readonly (int X, int Y) SendButton = (1293, 72);
    private static readonly (int X, int Y, int Width, int Height) Bar = (664, 12, 920, 120);
    private static readonly (int X, int Y, int Width, int Height) PlayerBubble = (1360, 180, 238, 140);
    private static readonly (int X, int Y, int Width, int Height) BelowBubble = (1360, 290, 70, 22);
    private static readonly (int X, int Y) GuestAtPlace2 = (1194, 440);
    private static readonly (int X, int Y) GuestAtPlace8 = (128, 472);
    private static readonly (int X, int Y) CloseCard = (1040, 220);
    private static readonly (int X, int Y, int Width, int Height) Card = (530, 190, 540, 420);

    private static readonly (string Name, bool Female, string Shirt, string Pants, string Vehicle)[] Guests =
    [
        ("Bình", true, "FA01", "FQ02", "V2"),
        ("Cường", false, "MA01", "MQ02", "V3"),
        ("Dũng", false, "MA02", "MQ01", "V4"),
        ("Hà", true, "FA03", "FQ01", "V5"),
        ("Khoa", false, "MA02", "MQ02", "V6"),
        ("Linh", true, "FA02", "FQ03", "V7"),
        ("Minh", false, "MA01", "MQ01", "V2"),
        ("Ngọc", true, "FA01", "FQ01", "V3"),
        ("Phúc", false, "MA02", "MQ02", "V5"),
    ];

    private readonly XDisplayFixture _x;

    public CafeWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public async Task A_player_enters_a_room_meets_nine_guests_talks_and_opens_a_guests_card()
    {
        await using var server = await ServerFixture.StartAsync("default");
        var me = await server.LoginAsync("Lan");
        server.ChangePlayer(me.Id, "UPDATE players SET named = 1, nickname = $n, sex = 1 WHERE id = $id", ("$n", ServerCommands.Hex("Lan")), ("$id", me.Id));
        server.Execute("INSERT INTO wardrobe(idg, player_id, code, worn_slot) VALUES('lan-shirt', $id, 'FA03', 'Shirt')", ("$id", me.Id));
        using var home = new TempHome();
        var player = HostedPlayerWindow.SignIn(_x.Display, home, server, "Lan", StepTimeout);
        using var app = player.App;
        var window = player.Window;
        var steps = player.Steps;

        // The chooser over home: five labelled cards, the centred one larger, and a close button.
        var chooser = OpenChooser(steps, window);
        chooser.Save("cafe-rooms");
        Assert.True(chooser.Count(CentredCard.X, CentredCard.Y, CentredCard.Width, CentredCard.Height, c => B(c) > R(c) + 40) > 8_000,
            "no large centred room card (room 3 is purple)");
        Assert.True(chooser.Count(CloseRoom.X, CloseRoom.Y, CloseRoom.Width, CloseRoom.Height, c => R(c) > 180 && G(c) < 110) > 300, "no close button");
        Assert.True(chooser.Count(Cards.X, Cards.Y, Cards.Width, Cards.Height, c => R(c) > 230 && G(c) > 200 && B(c) > 140 && B(c) < 190) > 800, "no room labels");

        // The centred room: the player enters alone, then nine guests join.
        window.Click(CentredRoom.X, CentredRoom.Y);
        steps.Until(() => server.CafeGuestCount(3) == 1, "the player seated in room 3");
        var guests = new List<CafeGuest>();
        try
        {
            for (var i = 0; i < Guests.Length; i++)
            {
                var (name, female, shirt, pants, vehicle) = Guests[i];
                var guest = await CafeGuest.OpenAsync(server, "guest" + i, name, "room3", female, shirt, pants, vehicle,
                    gold: 1_234_567 + i, level: 5 + i);
                guests.Add(guest);
                Assert.NotNull(await guest.JoinAndListAsync());
            }
            Thread.Sleep(2_000);
            var room = steps.WaitForStill((0, 150, 1600, 650));
            room.Save("cafe");
            Assert.True(Changed(chooser, room, Bar) > 3000, "no cafe bar");
            // Ten name plates' light letters over the room.
            Assert.True(room.Count(0, 250, 1600, 400, c => R(c) > 230 && G(c) > 210 && B(c) > 140 && B(c) < 200) > 1500, "no names over the guests");

            // A line typed and sent shows over the player's own seated figure.
            window.Click(ChatInput.X, ChatInput.Y);
            Type(window, "Xin chào cả phòng!");
            var before = steps.Shot();
            window.Click(SendButton.X, SendButton.Y);
            var bubble = steps.WaitFor(s => Changed(before, s, PlayerBubble) > 1500, "the player's bubble");
            Thread.Sleep(400);
            bubble = steps.Shot();
            bubble.Save("cafe-chat");
            // Under the bubble's left half, beside its tail, only the wall: no line of the outline's colour.
            Assert.True(bubble.Count(BelowBubble.X, BelowBubble.Y, BelowBubble.Width, BelowBubble.Height, c => R(c) < 225) < 10, "a line under the bubble");

            // Another guest's card; a click behind it does nothing; its close button closes it.
            var card = steps.ClickAndWaitForChange(window, GuestAtPlace2, "the guest card");
            Thread.Sleep(400);
            card = steps.Shot();
            card.Save("guest-card");
            Assert.True(card.Count(Card.X, Card.Y, Card.Width, Card.Height, c => R(c) < 90 && G(c) < 70 && B(c) < 60) > 600, "no text on the card");
            window.Click(GuestAtPlace8.X, GuestAtPlace8.Y);
            Thread.Sleep(800);
            Assert.True(Changed(card, steps.Shot(), Card) < 200, "a click behind the card changed it");
            window.Click(CloseCard.X, CloseCard.Y);
            steps.WaitFor(s => Changed(card, s, Card) > 5000, "the card closed");
        }
        finally
        {
            foreach (var guest in guests) guest.Dispose();
        }

        player.Close(_x.Display);
    }

    // Letters outside ASCII go as Unicode keysyms one by one: typing Latin-1 letters as text loses some under Xvfb's keymap.
    private void Type(XWindow window, string text)
    {
        ExternalTool.RunText("xdotool", ["windowfocus", window.Id], _x.Display, TimeSpan.FromSeconds(10));
        foreach (var c in text)
        {
            string[] args = c < 128 ? ["type", "--delay", "60", c.ToString()] : ["key", "--delay", "60", "U" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)];
            ExternalTool.RunText("xdotool", args, _x.Display, TimeSpan.FromSeconds(10));
        }
    }
}
