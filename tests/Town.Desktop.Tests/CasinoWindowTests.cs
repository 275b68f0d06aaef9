using Town.Testing.Server;
using static Town.Desktop.Tests.CafeWindowLayout;
using static Town.Desktop.Tests.WindowSteps;

namespace Town.Desktop.Tests;

/// <summary>
/// The cafe's card table and radio in the real window against a test server (--host) on its manual clock: the
/// count of a game, a joined game's three cards, and the cafe speaker once the radio plays. Each is photographed.
/// </summary>
[Collection("cafe windows")]
public sealed class CasinoWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels of the default 1600 x 800 window; the cafe is seen from (-30, -20), a place (x, y) of the room at (800 + 80x, 400 - 80y).
    private static readonly (int X, int Y) JoinButton = (1494, 72);
    private static readonly (int X, int Y, int Width, int Height) JoinArea = (1400, 36, 180, 72);
    private static readonly (int X, int Y, int Width, int Height) CountDigits = (1460, 700, 110, 84);
    private static readonly (int X, int Y, int Width, int Height) CardArea = (490, 270, 620, 340);
    private static readonly (int X, int Y) Speaker = (1100, 204);
    private static readonly (int X, int Y, int Width, int Height) SpeakerArea = (1010, 114, 180, 180);

    private readonly XDisplayFixture _x;

    public CasinoWindowTests(XDisplayFixture x) => _x = x;

    private static bool Gold(uint c) => R(c) > 220 && G(c) > 150 && G(c) < 200 && B(c) < 90;

    private static bool Green(uint c) => G(c) > 140 && R(c) < 130 && B(c) < 140;

    private static int CardFaces(ScreenImage s) => s.Count(CardArea.X, CardArea.Y, CardArea.Width, CardArea.Height, c => R(c) > 240 && G(c) > 240 && B(c) > 240);

    [WindowFact]
    public async Task A_player_watches_the_count_joins_a_game_sees_its_cards_and_turns_the_radio_on()
    {
        await using var server = await ServerFixture.StartAsync("quick");
        var me = await server.LoginAsync("Lan");
        server.ChangePlayer(me.Id, "UPDATE players SET named = 1, nickname = $n, sex = 1 WHERE id = $id", ("$n", ServerCommands.Hex("Lan")), ("$id", me.Id));
        using var home = new TempHome();
        var player = HostedPlayerWindow.SignIn(_x.Display, home, server, "Lan", StepTimeout);
        using var app = player.App;
        var window = player.Window;
        var steps = player.Steps;

        OpenChooser(steps, window);
        window.Click(CentredRoom.X, CentredRoom.Y);
        steps.Until(() => server.CafeGuestCount(3) == 1, "the player seated in room 3");
        using var guest = await CafeGuest.OpenAsync(server, "binh", "Bình", "room3", female: true, gold: 5000);
        Assert.NotNull(await guest.JoinAndListAsync());
        await using var guestTable = await CasinoListener.OpenAsync(server);
        // The window's own casino socket, opened as the player entered the room, hears the count too.
        steps.Until(() => server.CasinoSocketCount == 2, "the window's casino socket among the count's listeners");

        // A new game counting down: the count readable in the casino bar, the join button lit.
        while (await server.CasinoSecondAsync() != 30)
        {
        }
        for (var i = 0; i < 5; i++) await server.CasinoSecondAsync();
        var count = steps.WaitFor(s => s.Count(CountDigits.X, CountDigits.Y, CountDigits.Width, CountDigits.Height, Gold) > 300, "the count 25");
        Thread.Sleep(400);
        count = steps.Shot();
        count.Save("casino-count");
        Assert.True(count.Count(JoinArea.X, JoinArea.Y, JoinArea.Width, JoinArea.Height, Green) > 3000, "the join button is not lit");

        // Joined with a second player: at the count of 1 the three cards show, and the count stays in view.
        window.Click(JoinButton.X, JoinButton.Y);
        steps.Until(() => (long)server.Scalar("SELECT COUNT(*) FROM casino_entries")! == 1, "the player's stake");
        await guestTable.SendAsync(ServerCommands.AddCasino(guest.Player, "\"3\""));
        await guestTable.UntilAsync("WSGUR");
        var joined = steps.WaitFor(s => s.Count(JoinArea.X, JoinArea.Y, JoinArea.Width, JoinArea.Height, Green) < 500, "the join button dimmed");
        while (await server.CasinoSecondAsync() != 1)
        {
        }
        // The picture that shows the faces is the one kept: the cards stay only seven seconds, and a loaded machine
        // may take most of them to photograph the window once.
        var cards = steps.WaitFor(s => Changed(joined, s, CardArea) > 40_000 && CardFaces(s) > 20_000, "the card faces");
        cards.Save("casino-cards");
        // White card faces in the middle, and the count still readable in its corner.
        Assert.True(cards.Count(CountDigits.X, CountDigits.Y, CountDigits.Width, CountDigits.Height, Gold) > 150, "the count is covered");
        await server.CasinoSecondAsync();
        await guestTable.UntilAsync("WSWG");
        // The cards go seven seconds after they came.
        steps.WaitFor(s => CardFaces(s) < 2_000, "the cards gone");

        // The radio: the speaker lights up with its waves; the wait notice goes after three seconds.
        var before = steps.Shot();
        window.Click(Speaker.X, Speaker.Y);
        steps.WaitFor(s => Changed(before, s, SpeakerArea) > 1500, "the speaker's playing look");
        Thread.Sleep(3_600);
        var radio = steps.Shot();
        radio.Save("radio-on");
        Assert.True(radio.Count(SpeakerArea.X, SpeakerArea.Y, SpeakerArea.Width, SpeakerArea.Height, Gold) > 300, "no sound waves on the speaker");

        player.Close(_x.Display);
    }
}
