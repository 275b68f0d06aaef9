using static Town.Desktop.Tests.WindowSteps;

namespace Town.Desktop.Tests;

/// <summary>
/// Vehicles in the real window with the real mouse. A first run names the figure and rides the old motorbike into
/// the first quarter, whose street has its traffic and passers-by; between the runs the player's level and gold are
/// lifted in the data directory; in the second the market's traders speak, its seller sells a scooter, the car house's
/// garage lists it beside the old motorbike, the switch parks it at home, and it carries the player into town.
/// </summary>
public sealed class VehicleWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // The default 1600 x 800 window shows 20 x 10 world units around the camera, 80 pixels a unit.
    private static readonly (int X, int Y) MarketButton = (1244, 719);
    private static readonly (int X, int Y) Seller = (1456, 264);          // "VehicleSeller", world (-51.8, 1.7) seen from (-60, 0)
    private static readonly (int X, int Y) BuyScooter = (711, 496);       // "Mua" of the fifth row, the red scooter ("V5")
    private static readonly (int X, int Y) CloseMarket = (1396, 54);
    private static readonly (int X, int Y) GoHomeButton = (166, 733);
    private static readonly (int X, int Y) CarHouse = (784, 312);         // "GaraVehicle", world (-30.2, 1.1) seen from (-30, 0)
    private static readonly (int X, int Y) UseSecondRow = (1088, 236);    // "Sử dụng" of the garage's second row
    private static readonly (int X, int Y) ArrowIntoTown = (1472, 328);
    private static readonly (int X, int Y, int Width, int Height) Dialog = (180, 30, 1240, 740);
    private static readonly (int X, int Y, int Width, int Height) SecondGarageRow = (810, 150, 560, 120);
    private static readonly (int X, int Y, int Width, int Height) Notice = (420, 270, 760, 50);
    private static readonly (int X, int Y, int Width, int Height) Bubbles = (530, 215, 560, 130);      // over both traders' heads
    private static readonly (int X, int Y, int Width, int Height) HomeParking = (360, 440, 240, 180);   // world (-34, -2) seen from (-30, 0)
    private static readonly (int X, int Y, int Width, int Height) RoadLeft = (0, 440, 360, 220);
    // Bands the traffic alone moves in once the ride has arrived: the pavement's upper half and the road's lower half.
    private static readonly (int X, int Y, int Width, int Height) Pavement = (360, 270, 1240, 150);
    private static readonly (int X, int Y, int Width, int Height) Road = (360, 570, 1060, 120);

    private readonly XDisplayFixture _x;

    public VehicleWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_scooter_bought_from_the_seller_is_switched_to_at_the_car_house_and_rides_into_the_first_quarter()
    {
        using var home = new TempHome();
        using (var first = NamedPlayerWindow.Start(_x.Display, home, "Rider", "Long", StepTimeout, "--street-life", "true", "--advert-failure", "load"))
        {
            // The first ride into town, on the old motorbike, into a street with its traffic and passers-by.
            first.Steps.ClickAndWaitForChange(first.Window, ArrowIntoTown, "the first quarter");
            first.Steps.WaitFor(s => s.Count(RoadLeft.X, RoadLeft.Y, RoadLeft.Width, RoadLeft.Height, IsCartWood) > 400, "the ride in the first quarter");
            Thread.Sleep(3000);
            WaitForBoth(first.Steps, TimeSpan.FromSeconds(60)).Save("street-life");
            first.CloseAndCheckExit();
        }
        // Between the runs the player has grown: what a long time of play would give.
        new EmbeddedDatabase(Path.Combine(home.DataDir, "town.db")).ChangeOneRow("UPDATE players SET level = 20, gold = 1000000");

        // This run keeps the streets still, so nothing but the player's own ride moves on the road.
        using var player = NamedPlayerWindow.Resume(_x.Display, home, "Rider", StepTimeout, "--advert-failure", "load");
        var (window, steps, db) = (player.Window, player.Steps, player.Db);

        var street = steps.ClickAndWaitForChange(window, MarketButton, "the market street");
        // The traders speak eight seconds after the street comes into view, each in a bubble over its head.
        var traders = steps.WaitFor(s => s.Count(Bubbles.X, Bubbles.Y, Bubbles.Width, Bubbles.Height, IsBubbleWhite)
            > street.Count(Bubbles.X, Bubbles.Y, Bubbles.Width, Bubbles.Height, IsBubbleWhite) + 2 * 12000, "the traders' bubbles");
        traders.Save("market-traders");
        window.Click(Seller.X, Seller.Y);
        steps.WaitFor(s => Changed(street, s, Dialog) > 20000, "the vehicle market");
        steps.WaitForStill(Dialog).Save("vehicle-market");

        window.Click(BuyScooter.X, BuyScooter.Y);
        steps.Until(() => db.Long("SELECT COUNT(*) FROM vehicles") == 2, "the scooter bought");
        Assert.Equal("V5", db.Text("SELECT model FROM vehicles WHERE in_use = 0"));
        Assert.Equal(1_000_000 - 40_000, db.Long("SELECT gold FROM players"));

        window.Click(CloseMarket.X, CloseMarket.Y);
        Thread.Sleep(400);
        steps.ClickAndWaitForChange(window, GoHomeButton, "home");
        Thread.Sleep(400);
        var atHome = steps.Shot();
        Assert.True(atHome.Count(HomeParking.X, HomeParking.Y, HomeParking.Width, HomeParking.Height, IsScooterRed) < 200,
            "a red scooter stands at home before the switch");
        window.Click(CarHouse.X, CarHouse.Y);
        steps.WaitFor(s => Changed(atHome, s, Dialog) > 20000, "the garage");
        // The purchase's notice passes over the rows; the picture is taken once it has gone.
        var garage = steps.WaitFor(s => s.Count(Notice.X, Notice.Y, Notice.Width, Notice.Height, IsNoticeBlue) < 100, "the garage without the notice");
        garage.Save("garage");
        Assert.True(garage.Count(SecondGarageRow.X, SecondGarageRow.Y, SecondGarageRow.Width, SecondGarageRow.Height, IsScooterRed) > 300,
            "the garage shows no second row with the scooter");

        // The bought scooter is ridden from now on: the garage closes and the scooter stands at home.
        window.Click(UseSecondRow.X, UseSecondRow.Y);
        steps.Until(() => db.Text("SELECT model FROM vehicles WHERE in_use = 1") == "V5", "the scooter in use");
        steps.WaitFor(s => Changed(garage, s, Dialog) > 20000
            && s.Count(HomeParking.X, HomeParking.Y, HomeParking.Width, HomeParking.Height, IsScooterRed) > 500, "the scooter parked at home");
        Assert.Equal(1, db.Long("SELECT COUNT(*) FROM vehicles WHERE in_use = 1"));

        // Into the first quarter on it: the scooter with its cart and its rider comes in along the road from the left.
        steps.ClickAndWaitForChange(window, ArrowIntoTown, "the first quarter");
        steps.WaitFor(s => s.Count(RoadLeft.X, RoadLeft.Y, RoadLeft.Width, RoadLeft.Height, IsScooterRed) > 1500
            && s.Count(RoadLeft.X, RoadLeft.Y, RoadLeft.Width, RoadLeft.Height, IsCartWood) > 400, "the ride on the scooter").Save("ride-new-vehicle");

        player.CloseAndCheckExit();
    }

    // Two pictures half a second apart in which both the road and the pavement have something moving.
    private static ScreenImage WaitForBoth(WindowSteps steps, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        var last = steps.Shot();
        while (true)
        {
            Thread.Sleep(500);
            var shot = steps.Shot();
            if (Changed(last, shot, Road) > 1500 && Changed(last, shot, Pavement) > 600) return shot;
            if (DateTime.UtcNow > until)
            {
                shot.Save("not-street-life");
                Assert.Fail("the first quarter never showed a motorbike and a passer-by at once");
            }
            last = shot;
        }
    }

    // The white of a speech bubble.
    private static bool IsBubbleWhite(uint c) => R(c) > 250 && G(c) > 250 && B(c) > 250;

    // The blue of a notice's banner.
    private static bool IsNoticeBlue(uint c) => B(c) > 180 && R(c) < 110 && G(c) is > 90 and < 160;

    // The red of the scooter's body (#e2483b).
    private static bool IsScooterRed(uint c) => Math.Abs(R(c) - 0xE2) < 16 && Math.Abs(G(c) - 0x48) < 16 && Math.Abs(B(c) - 0x3B) < 16;

    // The wood of the cart on the back of the player's vehicle (#c98b4a); traffic carries none.
    private static bool IsCartWood(uint c) => Math.Abs(R(c) - 0xC9) < 14 && Math.Abs(G(c) - 0x8B) < 14 && Math.Abs(B(c) - 0x4A) < 14;
}
