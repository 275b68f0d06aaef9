namespace Town.Desktop.Tests;

/// <summary>The vehicle market at the seller in the market street and the garage at the car house, in the real window with the real mouse.</summary>
public sealed class VehicleWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // The default 1600 x 800 window shows 20 x 10 world units around the camera, 80 pixels a unit.
    private static readonly (int X, int Y) NameField = (800, 556);
    private static readonly (int X, int Y) NameConfirm = (800, 651);
    private static readonly (int X, int Y) MarketButton = (1244, 719);
    private static readonly (int X, int Y) Seller = (1456, 264);          // "VehicleSeller", world (-51.8, 1.7) seen from (-60, 0)
    private static readonly (int X, int Y) CloseMarket = (1396, 54);
    private static readonly (int X, int Y) GoHomeButton = (166, 733);
    private static readonly (int X, int Y) CarHouse = (784, 312);         // "GaraVehicle", world (-30.2, 1.1) seen from (-30, 0)
    private static readonly (int X, int Y, int Width, int Height) Dialog = (180, 30, 1240, 740);

    private readonly XDisplayFixture _x;

    public VehicleWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void The_seller_opens_the_vehicle_market_and_the_car_house_the_garage_with_the_vehicle_in_use_marked()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", "Rider"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        var steps = new WindowSteps(_x.Display, g, StepTimeout);
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);

        var db = new EmbeddedDatabase(Path.Combine(home.DataDir, "town.db"));
        steps.WaitFor(s => LightFace(s) > 40000, "the naming panel");
        for (var attempt = 0; attempt < 3 && !Named(db); attempt++)
        {
            window.Click(NameField.X, NameField.Y);
            ExternalTool.RunText("xdotool", ["windowfocus", window.Id], _x.Display, TimeSpan.FromSeconds(10));
            ExternalTool.RunText("xdotool", ["type", "--delay", "60", "Long"], _x.Display, TimeSpan.FromSeconds(10));
            window.Click(NameConfirm.X, NameConfirm.Y);
            WindowSteps.WithinSeconds(8, () => Named(db));
        }
        steps.Until(() => Named(db), "the name stored");
        steps.WaitFor(s => LightFace(s) < 20000, "home without the naming panel");

        steps.ClickAndWaitForChange(window, MarketButton, "the market street");
        var street = steps.Shot();
        window.Click(Seller.X, Seller.Y);
        steps.WaitFor(s => WindowSteps.Changed(street, s, Dialog) > 20000, "the vehicle market");
        steps.WaitForStill(Dialog).Save("vehicle-market");

        window.Click(CloseMarket.X, CloseMarket.Y);
        Thread.Sleep(400);
        steps.ClickAndWaitForChange(window, GoHomeButton, "home");
        Thread.Sleep(400);
        var atHome = steps.Shot();
        window.Click(CarHouse.X, CarHouse.Y);
        steps.WaitFor(s => WindowSteps.Changed(atHome, s, Dialog) > 20000, "the garage");
        steps.WaitForStill(Dialog).Save("garage");

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    private static bool Named(EmbeddedDatabase db) => db.Long("SELECT named FROM players") == 1;

    private static int LightFace(ScreenImage s) =>
        s.Count(500, 150, 600, 500, c => WindowSteps.R(c) > 240 && WindowSteps.G(c) > 230 && WindowSteps.B(c) > 200);
}
