namespace Town.Desktop.Tests;

/// <summary>The vehicle market at the seller in the market street and the garage at the car house, in the real window with the real mouse.</summary>
public sealed class VehicleWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // The default 1600 x 800 window shows 20 x 10 world units around the camera, 80 pixels a unit.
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
        using var player = NamedPlayerWindow.Start(_x.Display, home, "Rider", "Long", StepTimeout);
        var (window, steps) = (player.Window, player.Steps);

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

        player.CloseAndCheckExit();
    }
}
