namespace Town.Desktop.Tests;

/// <summary>
/// A new player in the real window moves through the town by clicking what a person would click: the
/// arrow into the town, the market button, the way home. Each place is photographed and told apart by
/// what only it shows.
/// </summary>
public sealed class TownShellWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan PlaceTimeout = TimeSpan.FromSeconds(20);

    // Window pixels (origin top left) of what is clicked; the world view is 20 x 10 units over 1600 x 800.
    private static readonly (int X, int Y) NameField = (800, 556);
    private static readonly (int X, int Y) NameConfirm = (800, 651);
    private static readonly (int X, int Y) ArrowIntoTown = (1472, 328);   // world (-21.6, 0.9) seen from (-30, 0)
    private static readonly (int X, int Y) MarketButton = (1244, 719);    // first button of the menu bar, bottom right
    private static readonly (int X, int Y) GoHomeButton = (166, 733);     // bottom left, shown in the market street
    private static readonly (int X, int Y) LaneArrow = (72, 376);         // world (-69.1, 0.3) seen from (-60, 0)
    private static readonly (int X, int Y) SupermarketButton = (1384, 719); // beside the market button
    private static readonly (int X, int Y) MoneyButton = (558, 202);      // beside the diamonds under the player panel
    private static readonly (int X, int Y) SettingsButton = (1523, 76);   // the gear, top right
    private static readonly (int X, int Y) FastestButton = (580, 380);    // first of the chooser's levels

    private readonly XDisplayFixture _x;

    public TownShellWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_new_player_names_a_figure_and_walks_home_to_the_first_quarter_to_the_market_street_and_home()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", "Walker"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var geometry = window.Geometry();
        window.Click(LoginScreenLayout.LoginButton(geometry).X, LoginScreenLayout.LoginButton(geometry).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);

        // The naming panel covers the street until the figure has a name.
        WaitFor(geometry, Marks.IsNamingPanel, "the naming panel");
        // On a loaded machine the first click can reach the panel before it takes input; a player whose
        // name did not take would simply type it again.
        ScreenImage? homeShot = null;
        for (var attempt = 0; homeShot is null && attempt < 3; attempt++)
        {
            window.Click(NameField.X, NameField.Y);
            ExternalTool.RunText("xdotool", ["windowfocus", window.Id], _x.Display, TimeSpan.FromSeconds(10));
            ExternalTool.RunText("xdotool", ["type", "--delay", "60", "Linh"], _x.Display, TimeSpan.FromSeconds(10));
            window.Click(NameConfirm.X, NameConfirm.Y);
            homeShot = TryWaitFor(geometry, s => Marks.IsHome(s) && !Marks.IsNamingPanel(s), TimeSpan.FromSeconds(8));
        }
        homeShot ??= WaitFor(geometry, s => Marks.IsHome(s) && !Marks.IsNamingPanel(s), "home");
        homeShot.Save("home");

        window.Click(ArrowIntoTown.X, ArrowIntoTown.Y);
        WaitFor(geometry, Marks.IsFirstQuarter, "the first quarter");
        var kp1 = WaitForStill(geometry);
        kp1.Save("kp1");
        Assert.True(Marks.IsFirstQuarter(kp1), Marks.Describe(kp1));

        var market = ClickMenu(window, geometry, MarketButton, Marks.IsMarketStreet, "the market street");
        market.Save("market");
        Assert.True(Marks.ShopSign(market) > 400, "no sign at the shop's door: " + Marks.ShopSign(market));

        // The lane beyond the market ends at a canal behind a railing: nothing there looks like a road.
        window.Click(LaneArrow.X, LaneArrow.Y);
        var lane = WaitFor(geometry, Marks.IsLane, "the lane");
        lane.Save("lane");
        Assert.True(Marks.Asphalt(lane) < 2000, "the lane still shows a road: " + Marks.Asphalt(lane));
        Assert.True(Marks.Asphalt(market) > 50000, "the market street lost its road: " + Marks.Asphalt(market));

        window.Click(GoHomeButton.X, GoHomeButton.Y);
        var again = WaitFor(geometry, Marks.IsHome, "home again");

        // The button beside the money hides the gold and diamond boxes, and a second click brings them back.
        var money = Marks.MoneyBoxes(again);
        Assert.True(money > 6000, "no money boxes under the player panel: " + money);
        window.Click(MoneyButton.X, MoneyButton.Y);
        WaitFor(geometry, s => Marks.MoneyBoxes(s) < money / 4, "the money hidden").Save("home-money-hidden");
        window.Click(MoneyButton.X, MoneyButton.Y);
        WaitFor(geometry, s => Marks.MoneyBoxes(s) > money * 3 / 4, "the money shown again");

        // The quality chooser: Esc closes it without a change; a level chosen closes it and is kept in the
        // program's own settings file.
        var settingsFile = Path.Combine(home.Path, ".config", "town", "desktop.json");
        window.Click(SettingsButton.X, SettingsButton.Y);
        WaitFor(geometry, Marks.IsQualityChooser, "the quality chooser").Save("settings");
        window.Key("Escape");
        WaitFor(geometry, s => !Marks.IsQualityChooser(s), "the chooser closed by Esc");
        Assert.False(File.Exists(settingsFile), "closing the chooser saved a choice");
        window.Click(SettingsButton.X, SettingsButton.Y);
        WaitFor(geometry, Marks.IsQualityChooser, "the quality chooser again");
        window.Resize(800, 400);
        Assert.True(window.WaitForSize(800, 400, TimeSpan.FromSeconds(10)), "the window did not shrink");
        var small = window.Geometry();
        WaitFor(small, s => Marks.IsQualityChooser(s.Scaled(2)), "the chooser in a small window").Save("settings-small");
        window.Resize(1600, 800);
        Assert.True(window.WaitForSize(1600, 800, TimeSpan.FromSeconds(10)), "the window did not grow back");
        geometry = window.Geometry();
        WaitFor(geometry, Marks.IsQualityChooser, "the chooser at full size");
        window.Click(FastestButton.X, FastestButton.Y);
        WaitFor(geometry, s => !Marks.IsQualityChooser(s), "the chooser closed by a choice");
        Assert.True(app.WaitForLine("Quality level Fastest chosen and saved", PlaceTimeout) is not null, app.Output);
        Assert.Contains("\"Quality\": \"Fastest\"", File.ReadAllText(settingsFile));

        // The supermarket, reached from the first quarter's menu.
        window.Click(ArrowIntoTown.X, ArrowIntoTown.Y);
        WaitFor(geometry, Marks.IsFirstQuarter, "the first quarter again");
        WaitForStill(geometry);
        var supermarket = ClickMenu(window, geometry, SupermarketButton, Marks.IsSupermarket, "the supermarket");
        supermarket.Save("supermarket");

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clicks a menu button until its place shows: the menu's buttons stay off until the ride has arrived, and
    /// on a loaded machine the road can look still a moment before that, so a click that changed nothing is
    /// given again, as a player would.
    /// </summary>
    private ScreenImage ClickMenu(XWindow window, (int X, int Y, int Width, int Height) g, (int X, int Y) button, Func<ScreenImage, bool> isPlace, string place)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            window.Click(button.X, button.Y);
            if (TryWaitFor(g, isPlace, attempt < 2 ? TimeSpan.FromSeconds(5) : PlaceTimeout) is { } shot) return shot;
        }
        return WaitFor(g, isPlace, place);
    }

    private ScreenImage Shot((int X, int Y, int Width, int Height) g) =>
        ScreenImage.Capture(_x.Display).Crop(g.X, g.Y, g.Width, g.Height);

    /// <summary>Photographs the window until it shows the place; fails with what the last picture showed.</summary>
    private ScreenImage WaitFor((int X, int Y, int Width, int Height) g, Func<ScreenImage, bool> isPlace, string place)
    {
        var until = DateTime.UtcNow + PlaceTimeout;
        while (true)
        {
            var shot = Shot(g);
            if (isPlace(shot)) return shot;
            if (DateTime.UtcNow > until)
            {
                shot.Save("not-" + place.Replace(' ', '-'));
                Assert.Fail($"the window never showed {place}: {Marks.Describe(shot)}");
            }
            Thread.Sleep(250);
        }
    }

    private ScreenImage? TryWaitFor((int X, int Y, int Width, int Height) g, Func<ScreenImage, bool> isPlace, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow <= until)
        {
            var shot = Shot(g);
            if (isPlace(shot)) return shot;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>Waits until two pictures half a second apart agree on the road: the ride has stopped.</summary>
    private ScreenImage WaitForStill((int X, int Y, int Width, int Height) g)
    {
        var until = DateTime.UtcNow + PlaceTimeout;
        var last = Shot(g);
        while (true)
        {
            Thread.Sleep(500);
            var shot = Shot(g);
            var moved = 0;
            for (var y = 480; y < 640; y += 4)
                for (var x = 0; x < shot.Width; x += 4)
                    if (shot.At(x, y) != last.At(x, y)) moved++;
            if (moved == 0 || DateTime.UtcNow > until) return shot;
            last = shot;
        }
    }

    /// <summary>What only each place shows, counted in window regions of its own scenery.</summary>
    private static class Marks
    {
        // The green sign into the town stands at the right of the home street.
        public static int Sign(ScreenImage s) => s.Count(1390, 240, 150, 60, c => G(c) > R(c) + 50 && G(c) > B(c) + 30);

        // The six stalls of a quarter: two bands of red and white awnings, the back row's and the front row's.
        public static int Stalls(ScreenImage s) => s.Count(130, 262, 990, 24, IsAwningRed) + s.Count(130, 398, 990, 24, IsAwningRed);

        private static bool IsAwningRed(uint c) => R(c) > 200 && G(c) < 90 && B(c) < 90;

        // The orange front of the market hall.
        public static int Hall(ScreenImage s) => s.Count(870, 230, 430, 140, c => R(c) > 200 && G(c) is > 100 and < 160 && B(c) < 120);

        // The dark faces of the gold and diamond boxes under the player panel, top left.
        public static int MoneyBoxes(ScreenImage s) => s.Count(32, 172, 476, 60, c => R(c) < 110 && G(c) < 90 && B(c) < 100);

        // The pink shirt and trim of the standing sign at the shop's door, left of the hall.
        public static int ShopSign(ScreenImage s) => s.Count(430, 290, 100, 120, c => R(c) > 170 && G(c) < 110 && B(c) is > 90 and < 160);

        // The canal water across the bottom of a lane.
        public static bool IsLane(ScreenImage s) => s.Count(0, 660, 1600, 100, c => B(c) > 150 && G(c) > 130 && R(c) < 120) > 60000;

        // The dark asphalt of a road, in the band where a street has one.
        public static int Asphalt(ScreenImage s) => s.Count(320, 560, 1280, 80, c => Math.Abs(R(c) - 0x4B) < 12 && Math.Abs(G(c) - 0x44) < 12 && Math.Abs(B(c) - 0x53) < 12);

        // The red sign band along the supermarket's ceiling.
        public static bool IsSupermarket(ScreenImage s) => s.Count(640, 92, 780, 48, c => R(c) > 200 && G(c) < 100 && B(c) < 90) > 25000;

        public static bool IsHome(ScreenImage s) => Sign(s) > 3000 && Stalls(s) < 1000 && Hall(s) < 5000;

        public static bool IsFirstQuarter(ScreenImage s) => Stalls(s) > 6000 && Sign(s) < 1000 && Hall(s) < 5000;

        public static bool IsMarketStreet(ScreenImage s) => Hall(s) > 15000 && Sign(s) < 1000 && Stalls(s) < 1000;

        // The light face of the naming dialog over the middle of the screen.
        public static int Dialog(ScreenImage s) => s.Count(500, 300, 600, 200, c => R(c) > 240 && G(c) > 230 && B(c) > 200);

        public static bool IsNamingPanel(ScreenImage s) => Dialog(s) > 40000;

        // The teal faces of the chooser's level buttons (the current one is yellow).
        public static bool IsQualityChooser(ScreenImage s) =>
            s.Count(460, 300, 680, 280, c => G(c) > R(c) + 40 && B(c) > R(c) + 30 && G(c) > 120) > 30000;

        public static string Describe(ScreenImage s) => $"sign {Sign(s)}, stalls {Stalls(s)}, hall {Hall(s)}, dialog {Dialog(s)}";

        private static int R(uint c) => (int)(c >> 16 & 0xFF);

        private static int G(uint c) => (int)(c >> 8 & 0xFF);

        private static int B(uint c) => (int)(c & 0xFF);
    }
}
