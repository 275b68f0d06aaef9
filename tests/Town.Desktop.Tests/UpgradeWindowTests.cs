namespace Town.Desktop.Tests;

/// <summary>
/// Timed upgrades in the real window on the quick profile, with the real mouse: the builder's chooser, the
/// home under construction with its countdown, the home at level 2, and the first quarter's upgrade from the
/// quarter chooser with its new wall and road-side picture. The player's level and gold are set in the data
/// directory between a first run that names the figure and a second that plays.
/// </summary>
public sealed class UpgradeWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    // Window pixels of the default 1600 x 800 window: 80 pixels a world unit around the camera.
    private static readonly (int X, int Y) Builder = (620, 436);           // world (-32.25, -0.45) seen from (-30, 0)
    private static readonly (int X, int Y) ChooseHome = (530, 440);
    private static readonly (int X, int Y) ChooseQuarter = (1070, 440);
    private static readonly (int X, int Y) Upgrade = (980, 569);           // the offer's button, right of its picture
    private static readonly (int X, int Y) ArrowIntoTown = (1472, 328);
    private static readonly (int X, int Y, int Width, int Height) Chooser = (350, 190, 900, 420);
    private static readonly (int X, int Y, int Width, int Height) HomeTime = (307, 237, 250, 86);   // world (-34.6, 1.5)
    private static readonly (int X, int Y, int Width, int Height) Home = (264, 100, 336, 300);
    private static readonly (int X, int Y, int Width, int Height) QuarterTime = (1035, 93, 250, 86); // world (4.5, 3.3) in KP1
    private static readonly (int X, int Y, int Width, int Height) Wall = (0, 290, 1600, 90);
    private static readonly (int X, int Y, int Width, int Height) RoadSide = (0, 440, 1600, 70);

    private readonly XDisplayFixture _x;

    public UpgradeWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void The_builder_upgrades_the_home_and_then_the_first_quarter_each_after_a_falling_countdown()
    {
        using var home = new TempHome();
        using (var first = NamedPlayerWindow.Start(_x.Display, home, "Mason", "Minh", StepTimeout, "--balance", "quick"))
        {
            first.CloseAndCheckExit();
            // Between the runs the player has grown: what a long time of play would give.
            first.Db.ChangeOneRow("UPDATE players SET level = 10, gold = 100000");
        }

        using var player = NamedPlayerWindow.Resume(_x.Display, home, "Mason", StepTimeout, "--balance", "quick");
        var db = player.Db;
        var w = player.Window;
        var step = player.Steps;
        var street = step.WaitForStill(Home);

        // The builder opens the chooser with its three entries.
        w.Click(Builder.X, Builder.Y);
        var chooser = step.WaitFor(s => GreenButtons(s) > 3 * 12000, "the chooser by the builder");
        chooser.Save("builder");
        foreach (var x in new[] { 530, 800, 1070 })
            Assert.True(White(chooser, (x - 100, 420, 200, 40)) > 400, $"no label on the button at {x}");

        // The home: its offer, the construction and a countdown that falls.
        w.Click(ChooseHome.X, ChooseHome.Y);
        step.WaitFor(IsOffer, "the home's offer");
        w.Click(Upgrade.X, Upgrade.Y);
        step.Until(() => db.Long("SELECT COUNT(*) FROM upgrades WHERE track = 'home'") == 1, "the home upgrade started");
        Assert.Equal(98_000, db.Long("SELECT gold FROM players"));
        var upgrading = step.WaitFor(s => White(s, HomeTime) > 300 && Plate(s, HomeTime) > 6000 && WindowSteps.Changed(street, s, Home) > 2000,
            "the home under construction");
        Thread.Sleep(2200);
        var later = step.Shot();
        Assert.True(WindowSteps.Changed(upgrading, later, HomeTime) > 12, "the home's countdown does not fall");
        later.Save("home-upgrading");

        step.Until(() => db.Long("SELECT home_level FROM players") == 2, "the home at level 2");
        step.WaitFor(s => Plate(s, HomeTime) < 2000, "the home's countdown gone");
        Thread.Sleep(500);
        var lv2 = step.Shot();
        lv2.Save("home-lv2");
        Assert.True(WindowSteps.Changed(street, lv2, Home) > 2000, "the home looks as it did at level 1");
        Assert.True(WindowSteps.Changed(street, lv2, RoadSide) > 5000, "the road-side strip did not change");

        // The first quarter from the quarter chooser; its countdown falls in the quarter.
        w.Click(Builder.X, Builder.Y);
        step.WaitFor(s => GreenButtons(s) > 3 * 12000, "the chooser again");
        w.Click(ChooseQuarter.X, ChooseQuarter.Y);
        step.WaitFor(IsOffer, "the quarter's page").Save("quarter-chooser");
        w.Click(Upgrade.X, Upgrade.Y);
        step.Until(() => db.Long("SELECT COUNT(*) FROM upgrades WHERE track = 'quarter' AND target = 'KP1'") == 1, "the KP1 upgrade started");
        step.WaitFor(s => !IsOffer(s), "the chooser closed");
        var before = step.Shot();
        w.Click(ArrowIntoTown.X, ArrowIntoTown.Y);
        var counting = step.WaitFor(s => WindowSteps.Changed(before, s, (0, 0, 1600, 800)) > 50000 && White(s, QuarterTime) > 300 && Plate(s, QuarterTime) > 6000,
            "KP1 with its countdown");
        Thread.Sleep(2200);
        Assert.True(WindowSteps.Changed(counting, step.Shot(), QuarterTime) > 12, "the quarter's countdown does not fall");

        step.Until(() => db.Long("SELECT level FROM quarter_levels WHERE quarter = 'KP1'") == 2, "KP1 at level 2");
        step.WaitFor(s => Plate(s, QuarterTime) < 2000, "KP1's countdown gone");
        Thread.Sleep(500);
        var kp1 = step.Shot();
        kp1.Save("kp1-lv2");
        Assert.True(WindowSteps.Changed(counting, kp1, Wall) > 5000, "KP1's wall did not change");
        Assert.True(WindowSteps.Changed(counting, kp1, RoadSide) > 5000, "KP1's road-side picture did not change");
        Assert.True(kp1.Count(130, 262, 990, 24, c => WindowSteps.R(c) > 200 && WindowSteps.G(c) < 90 && WindowSteps.B(c) < 90) > 3000, "the stalls are hidden");

        player.CloseAndCheckExit();
    }

    // The green faces of the chooser's three buttons.
    private static int GreenButtons(ScreenImage s) => s.Count(Chooser.X, Chooser.Y, Chooser.Width, Chooser.Height, IsGreen);

    // An offer's button under the right of its dialog, where the chooser shows only its face.
    private static bool IsOffer(ScreenImage s) => s.Count(850, 530, 260, 60, IsGreen) > 8000;

    private static bool IsGreen(uint c) => WindowSteps.G(c) > WindowSteps.R(c) + 50 && WindowSteps.G(c) > WindowSteps.B(c) + 30;

    // The dark plate of a countdown.
    private static int Plate(ScreenImage s, (int X, int Y, int Width, int Height) r) =>
        s.Count(r.X, r.Y, r.Width, r.Height, c => WindowSteps.R(c) < 80 && WindowSteps.G(c) < 70 && WindowSteps.B(c) < 80);

    private static int White(ScreenImage s, (int X, int Y, int Width, int Height) r) =>
        s.Count(r.X, r.Y, r.Width, r.Height, c => WindowSteps.R(c) > 235 && WindowSteps.G(c) > 235 && WindowSteps.B(c) > 235);
}
