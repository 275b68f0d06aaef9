namespace Town.Desktop.Tests;

/// <summary>
/// The lucky wheel and the global chat in the real window with the real mouse and keyboard: the supermarket
/// girl opens the wheel, a spin stops on a labelled segment with its toast; the chat shows the player's lines
/// with a rude word masked. Each step is photographed.
/// </summary>
// One after the other: each runs a whole program beside the other window tests.
[Collection("social windows")]
public sealed class SocialWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels of the default 1600 x 800 window (canvas one to one; 80 pixels a world unit).
    private static readonly (int X, int Y) SupermarketButton = (1384, 719);
    private static readonly (int X, int Y) Girl = (1080, 500);            // "GirlSieuMac", world (-26.5, 18.6) seen from (-30, 20)
    private static readonly (int X, int Y) SpinButton = (1060, 620);
    private static readonly (int X, int Y) CloseWheel = (1226, 74);
    private static readonly (int X, int Y) GoHomeButton = (166, 733);
    private static readonly (int X, int Y) ChatButton = (1524, 579);
    private static readonly (int X, int Y) ChatInput = (260, 680);
    private static readonly (int X, int Y) SendButton = (570, 680);
    private static readonly (int X, int Y, int Width, int Height) Wheel = (400, 180, 500, 500);
    private static readonly (int X, int Y, int Width, int Height) WheelBelowToast = (400, 360, 500, 320);
    private static readonly (int X, int Y, int Width, int Height) ChatList = (40, 140, 600, 480);

    private readonly XDisplayFixture _x;

    public SocialWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_player_spins_the_supermarket_wheel_and_chats_with_the_town()
    {
        using var home = new TempHome();
        using var player = NamedPlayerWindow.Start(_x.Display, home, "Spinner", "Minh", StepTimeout);
        var (window, steps, db) = (player.Window, player.Steps, player.Db);

        // The supermarket, its girl, the wheel and one spin to its end.
        steps.ClickAndWaitForChange(window, SupermarketButton, "the supermarket");
        steps.ClickAndWaitForChange(window, Girl, "the wheel panel");
        Thread.Sleep(400);
        var still = steps.Shot();
        window.Click(SpinButton.X, SpinButton.Y);
        steps.Until(() => db.Long("SELECT COUNT(*) FROM wheel_spins") == 1, "the spin stored");
        steps.WaitFor(s => WindowSteps.Changed(still, s, Wheel) > 2000, "the wheel turning");
        // The spin lasts 15 s and its toast 2 s after it: photographed in between.
        Thread.Sleep(15_400);
        var stopped = steps.Shot();
        stopped.Save("wheel");
        Assert.True(WindowSteps.Changed(stopped, steps.Shot(), WheelBelowToast) < 200, "the wheel still turns after its 15 s");
        var prize = db.Long("SELECT prize FROM wheel_spins");
        Assert.InRange(prize, 1, 16);

        // Home and the global chat: a few lines, one with a rude word, each after the server's two seconds.
        window.Click(CloseWheel.X, CloseWheel.Y);
        Thread.Sleep(400);
        steps.ClickAndWaitForChange(window, GoHomeButton, "home");
        steps.ClickAndWaitForChange(window, ChatButton, "the chat panel");
        foreach (var line in new[] { "Xin chao ca lang", "troi oi vcl", "Hen gap lai" })
        {
            var before = steps.Shot();
            window.Click(ChatInput.X, ChatInput.Y);
            player.Type(line);
            window.Click(SendButton.X, SendButton.Y);
            steps.WaitFor(s => WindowSteps.Changed(before, s, ChatList) > 200, "the line in the list");
            Thread.Sleep(2_200);
        }
        var chat = steps.WaitForStill(ChatList);
        chat.Save("chat");
        Assert.True(chat.Count(ChatList.X, ChatList.Y, ChatList.Width, ChatList.Height,
            c => WindowSteps.G(c) > 180 && WindowSteps.R(c) < 140 && WindowSteps.B(c) < 90) > 100, "no green names in the chat list");

        player.CloseAndCheckExit();
    }

    // The advert character stands on the pavement below its place (−26, 1.9) seen from (−30, 0); the advert panel's watch button.
    private static readonly (int X, int Y) AdvertCharacter = (1120, 430);
    private static readonly (int X, int Y) WatchButton = (800, 534);
    private static readonly (int X, int Y, int Width, int Height) Countdown = (30, 130, 460, 70);
    private static readonly (int X, int Y, int Width, int Height) FigureBubble = (120, 120, 420, 300);

    [WindowFact]
    public void The_players_figure_speaks_and_the_player_watches_the_local_advert_the_advert_character_brings_and_is_paid()
    {
        using var home = new TempHome();
        using var player = NamedPlayerWindow.Start(_x.Display, home, "Watcher", "Xem", StepTimeout, "--advert-failure", "none");
        var (window, steps, db, app) = (player.Window, player.Steps, player.Db, player.App);
        var gold = db.Long("SELECT gold FROM players");

        // The player's figure says its first line 16 s after it is made, in a bubble over its head for 6 s.
        Thread.Sleep(16_800);
        var speech = steps.Shot();
        speech.Save("speech");
        Assert.True(speech.Count(FigureBubble.X, FigureBubble.Y, FigureBubble.Width, FigureBubble.Height,
            c => WindowSteps.R(c) > 245 && WindowSteps.G(c) > 245 && WindowSteps.B(c) > 245) > 8000, "no speech bubble over the player's figure");

        // It comes 30 s after the town opens and walks 26 units at one a second before it stops.
        Assert.True(app.WaitForLine(Town.Client.Social.AdsRandomGG.ArrivedLog, TimeSpan.FromSeconds(90)) is not null, "no advert character came:\n" + app.Output);
        Thread.Sleep(27_000);
        steps.Shot().Save("advert-character");
        steps.ClickAndWaitForChange(window, AdvertCharacter, "the advert panel");
        Thread.Sleep(300);
        steps.Shot().Save("advert-panel");
        steps.ClickAndWaitForChange(window, WatchButton, "the advert");
        Thread.Sleep(1_000);
        var advert = steps.Shot();
        advert.Save("advert");
        Assert.True(advert.Count(0, 0, 1600, 800, c => WindowSteps.R(c) > 200 && WindowSteps.G(c) > 100 && WindowSteps.B(c) < 150) > 150_000,
            "the advert's warm poster does not fill the window");
        Thread.Sleep(1_500);
        Assert.True(WindowSteps.Changed(advert, steps.Shot(), Countdown) > 20, "the countdown does not count");

        steps.Until(() => db.Long("SELECT gold FROM players") == gold + 1_000, "the reward paid");
        Thread.Sleep(800);
        steps.Shot().Save("advert-reward");
        player.CloseAndCheckExit();
    }
}
