namespace Town.Desktop.Tests;

/// <summary>
/// The cycle of play in the real window against the embedded server on its quick profile, with the real
/// mouse: the shop, a purchase, the ride into KP1, the cart on the motorbike dragged onto a stall, the
/// selling time, the harvest, new goods onto the stall the harvest dropped clothing on, the piece picked
/// up. The shop, the drags and the ready goods are photographed and checked.
/// </summary>
public sealed class CycleWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels (origin top left) for the default 1600 x 800 window: the canvas maps one to one and
    // the world view of 20 x 10 units gives 80 pixels a unit around the camera.
    private static readonly (int X, int Y) NameField = (800, 556);
    private static readonly (int X, int Y) NameConfirm = (800, 651);
    private static readonly (int X, int Y) MarketButton = (1244, 719);
    private static readonly (int X, int Y) HallDoor = (1080, 352);        // "gotomarket", world (-56.5, 0.6) seen from (-60, 0)
    private static readonly (int X, int Y) Mango = (240, 276);            // "VH01" on the top shelf, world (-97, 1.55) seen from (-90, 0)
    private static readonly (int X, int Y) BuyButton = (800, 665);
    private static readonly (int X, int Y) MorePlus = (919, 524);         // the buy panel's "+"
    private static readonly (int X, int Y, int Width, int Height) Quantity = (760, 505, 80, 40); // the count between "-" and "+"
    private const int CartSlots = 12;
    private static readonly (int X, int Y) LeaveShop = (1070, 60);       // the close button beside the cart count, top
    private static readonly (int X, int Y) GoHomeButton = (166, 733);
    private static readonly (int X, int Y) ArrowIntoTown = (1472, 328);
    private static readonly (int X, int Y) FirstCartEntry = (275, 680);
    private static readonly (int X, int Y) CloseCart = (1360, 680);
    private static readonly (int X, int Y) Stall4 = (620, 464);           // its drop target, world (-2.25, -0.8) in KP1
    private static readonly (int X, int Y) Stall4Goods = (620, 448);
    private static readonly (int X, int Y) Stall4BesideDrop = (668, 492);
    private static readonly (int X, int Y) Stall6 = (1020, 464);
    // The marker slot over a stall's own counter, world (0, 0.7) above its goods.
    private static readonly (int X, int Y, int Width, int Height) Stall4Badge = (584, 356, 72, 72);
    private static readonly (int X, int Y, int Width, int Height) Stall6Countdown = (960, 372, 120, 40);
    private static readonly (int X, int Y, int Width, int Height) Stall2Slot = (160, 362, 120, 60);
    private static readonly (int X, int Y, int Width, int Height) GainAbove4 = (500, 150, 240, 300);
    private static readonly (int X, int Y, int Width, int Height) RoadLeft = (0, 480, 320, 160);
    private static readonly (int X, int Y, int Width, int Height) CartPanel = (180, 590, 1240, 180);
    private static readonly (int X, int Y, int Width, int Height) CartBar = (210, 744, 1090, 20);
    private static readonly (int X, int Y, int Width, int Height) PlayerGold = (32, 172, 270, 60);
    private static readonly (int X, int Y, int Width, int Height) ExperienceBar = (188, 116, 400, 34);

    private readonly XDisplayFixture _x;

    public CycleWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_new_player_buys_in_the_shop_rides_to_KP1_drags_from_the_cart_onto_a_stall_and_harvests_for_gold()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--balance", "quick", "--drop-chance", "1", "--account", "Seller"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);

        var db = new EmbeddedDatabase(Path.Combine(home.DataDir, "town.db"));
        WaitFor(g, s => s.Count(500, 300, 600, 200, c => R(c) > 240 && G(c) > 230 && B(c) > 200) > 40000, "the naming panel");
        // On a loaded machine the first click can reach the panel before it takes input; a player whose
        // name did not take would simply type it again.
        for (var attempt = 0; attempt < 3 && !Named(db); attempt++)
        {
            window.Click(NameField.X, NameField.Y);
            ExternalTool.RunText("xdotool", ["windowfocus", window.Id], _x.Display, TimeSpan.FromSeconds(10));
            ExternalTool.RunText("xdotool", ["type", "--delay", "60", "Mai"], _x.Display, TimeSpan.FromSeconds(10));
            window.Click(NameConfirm.X, NameConfirm.Y);
            WithinSeconds(8, () => Named(db));
        }
        Until(() => Named(db), "the name stored");
        var startGold = db.Long("SELECT gold FROM players");
        var before = WaitFor(g, s => LightFace(s) < 20000, "home without the naming panel");

        // The market street, the hall's door, a mango on the shelf: the buy panel over the shop.
        ClickAndWaitForChange(g, window, MarketButton, "the market street");
        ClickAndWaitForChange(g, window, HallDoor, "the shop");
        // The click that opened the shop did nothing else: no buy panel over the shelf under it.
        Thread.Sleep(500);
        var entered = Shot(g);
        entered.Save("shop-entry");
        Assert.True(LightFace(entered) < 20000, "the click on the door also opened a buy panel");
        window.Click(Mango.X, Mango.Y);
        var shop = WaitFor(g, s => LightFace(s) > 60000, "the buy panel in the shop");
        shop.Save("shop");
        Assert.True(Colours(shop, 0, 0, shop.Width, shop.Height) > 40, "the shop shows too few colours to be its shelves and goods");
        // A whole cart of them: more than the cart panel shows at once.
        // Each "+" is clicked once its count shows the click before: on a loaded machine clicks in quick
        // succession can reach the window before the panel has taken the last one.
        for (var i = 1; i < CartSlots; i++)
        {
            var counted = Shot(g);
            window.Click(MorePlus.X, MorePlus.Y);
            WaitFor(g, s => Changed(counted, s, Quantity.X, Quantity.Y, Quantity.Width, Quantity.Height) > 20, $"the count at {i + 1}", pauseMs: 50);
        }
        window.Click(BuyButton.X, BuyButton.Y);
        Until(() => db.Long("SELECT COUNT(*) FROM cart_items") == CartSlots, "the mangoes in the cart");
        var price = startGold - db.Long("SELECT gold FROM players");
        Assert.True(price > 0, "the purchase cost nothing");

        // Out of the shop, home, and on the motorbike into KP1.
        WaitFor(g, s => LightFace(s) < 20000, "the buy panel closed");
        ClickAndWaitForChange(g, window, LeaveShop, "the market street again");
        ClickAndWaitForChange(g, window, GoHomeButton, "home");
        ClickAndWaitForChange(g, window, ArrowIntoTown, "the first quarter");
        // The ride comes in from the left edge; once its cart is in view and the road is still, it has arrived.
        WaitFor(g, s => s.Count(RoadLeft.X, RoadLeft.Y, RoadLeft.Width, RoadLeft.Height, IsCartWood) > 400, "the ride in the first quarter");
        var kp1 = WaitForStill(g, RoadLeft);

        // The cart on the back of the motorbike: its wooden box on the road's left.
        var cart = Centre(kp1, RoadLeft, IsCartWood);
        Assert.True(cart is not null, "no cart on the motorbike in the picture");
        window.Click(cart.Value.X, cart.Value.Y);
        var cartPanel = WaitFor(g, s => CartFace(s) > 60000, "the cart panel");
        Assert.True(Changed(kp1, cartPanel, FirstCartEntry.X - 50, FirstCartEntry.Y - 50, 100, 100) > 500, "the cart panel shows no entry");

        // More than fit: the wheel scrolls the list part-way, its bar follows, and it scrolls back.
        Mouse(window, ["mousemove", "--window", window.Id, "800", $"{FirstCartEntry.Y}", "click", "--repeat", "3", "--delay", "60", "4"]);
        var scrolled = WaitFor(g, s => Changed(cartPanel, s, FirstCartEntry.X - 50, FirstCartEntry.Y - 50, 100, 100) > 500
            && Changed(cartPanel, s, CartBar.X, CartBar.Y, CartBar.Width, CartBar.Height) > 100, "the cart scrolled");
        Assert.True(Changed(cartPanel, scrolled, 180, 590, 25, 180) < 50, "the scrolled entries reach out of the cart's left edge");
        scrolled.Save("cart-scroll");
        // An entry drawn outside the list would show in the band just over the cart (a speech bubble over the
        // player's head, higher up, may come and go meanwhile).
        Assert.True(Changed(cartPanel, scrolled, CartPanel.X, CartPanel.Y - 150, CartPanel.Width, 130) < 1000, "the scrolled list reaches above the cart");
        Mouse(window, ["mousemove", "--window", window.Id, "800", $"{FirstCartEntry.Y}", "click", "--repeat", "8", "--delay", "60", "5"]);
        // Back at the start: the bar's handle at its left end again and the first entry where it was.
        WaitFor(g, s => Changed(scrolled, s, CartBar.X, CartBar.Y, 80, CartBar.Height) > 20
            && Changed(cartPanel, s, FirstCartEntry.X - 50, FirstCartEntry.Y - 50, 100, 100) < 100, "the cart scrolled back");

        // The entry held and moved over stall 4: the markers show the free stalls while it is dragged.
        Mouse(window, ["mousemove", "--window", window.Id, $"{FirstCartEntry.X}", $"{FirstCartEntry.Y}", "mousedown", "1", "sleep", "0.15"]);
        for (var i = 1; i <= 12; i++)
        {
            var x = FirstCartEntry.X + (Stall4.X - FirstCartEntry.X) * i / 12;
            var y = FirstCartEntry.Y + (Stall4.Y - FirstCartEntry.Y) * i / 12;
            Mouse(window, ["mousemove", "--window", window.Id, $"{x}", $"{y}", "sleep", "0.05"]);
        }
        Thread.Sleep(400);
        var drag = Shot(g);
        drag.Save("cart-drag");
        Assert.True(CartFace(drag) < 20000, "the cart panel did not step aside for the drag");
        Assert.True(Changed(kp1, drag, Stall4.X - 50, Stall4.Y - 50, 100, 100) > 500, "the dragged entry is not under the pointer");
        Assert.True(Changed(kp1, drag, 150, 230, 950, 320) > 4000, "the stalls show no markers while the entry is dragged");
        Mouse(window, ["mouseup", "1"]);
        Until(() => db.Long("SELECT COUNT(*) FROM stalls WHERE quarter = 'KP1' AND position = 4") == 1, "the goods on stall 4");
        Assert.Equal(CartSlots - 1, db.Long("SELECT COUNT(*) FROM cart_items"));

        // The cart shows again after the placement: a second lot onto stall 6, so that one sells while 4 is ready.
        WaitFor(g, s => CartFace(s) > 60000, "the cart again after the placement");
        // A few seconds apart, so that 6 is still selling for a while after 4 is ready.
        Thread.Sleep(3000);
        Mouse(window, ["mousemove", "--window", window.Id, $"{FirstCartEntry.X}", $"{FirstCartEntry.Y}", "mousedown", "1", "sleep", "0.15"]);
        for (var i = 1; i <= 12; i++)
            Mouse(window, ["mousemove", "--window", window.Id, $"{FirstCartEntry.X + (Stall6.X - FirstCartEntry.X) * i / 12}", $"{FirstCartEntry.Y + (Stall6.Y - FirstCartEntry.Y) * i / 12}", "sleep", "0.05"]);
        Mouse(window, ["mouseup", "1"]);
        Until(() => db.Long("SELECT COUNT(*) FROM stalls WHERE quarter = 'KP1' AND position = 6") == 1, "the goods on stall 6");

        // Closed, the goods sells for its quick time.
        WaitFor(g, s => CartFace(s) > 60000, "the cart after the second placement");
        Thread.Sleep(300);
        window.Click(CloseCart.X, CloseCart.Y);
        var minutes = db.Double("SELECT minutes FROM stalls");
        Assert.InRange(minutes * 60, 1, 30);
        var selling = WaitFor(g, s => CartFace(s) < 20000, "the cart closed");
        var ready = WaitFor(g, s => s.Count(Stall4Badge.X, Stall4Badge.Y, Stall4Badge.Width, Stall4Badge.Height, IsBadgeStar) > 120, "the ready badge over the goods",
            TimeSpan.FromSeconds(minutes * 60 + 20));
        ready.Save("ready-goods");
        // A row of three: 4 ready with its star, 6 still selling with its time on a dark plate, 2 empty.
        ready.Save("stall-ready");
        Assert.True(ready.Count(Stall6Countdown.X, Stall6Countdown.Y, Stall6Countdown.Width, Stall6Countdown.Height, IsPlate) > 800, "stall 6 shows no countdown while it sells");
        Assert.True(ready.Count(Stall6Countdown.X, Stall6Countdown.Y, Stall6Countdown.Width, Stall6Countdown.Height, IsBadgeStar) < 20, "stall 6 shows the star before it is ready");
        Assert.True(ready.Count(Stall4Badge.X, Stall4Badge.Y, Stall4Badge.Width, Stall4Badge.Height, IsPlate) < 400, "stall 4 still shows its countdown when ready");
        Assert.True(ready.Count(Stall2Slot.X, Stall2Slot.Y, Stall2Slot.Width, Stall2Slot.Height, c => IsPlate(c) || IsBadgeStar(c)) < 60, "the empty stall shows a marker");
        Assert.True(Changed(selling, ready, Stall4Badge.X, Stall4Badge.Y, Stall4Badge.Width, Stall4Badge.Height) > 300, "the goods looks the same ready as selling");

        // The harvest: gold and experience rise in the database and on the player panel.
        window.Click(Stall4Goods.X, Stall4Goods.Y);
        // What it earned rises from the stall: the gold figure on its dark plate.
        var feedback = WaitFor(g, s => s.Count(GainAbove4.X, GainAbove4.Y, GainAbove4.Width, GainAbove4.Height, IsGainGold) > 150, "the gain over the harvested stall",
            pauseMs: 0); // it shows for under two seconds: photograph back to back so a slow capture cannot miss it
        feedback.Save("harvest-feedback");
        Until(() => db.Long("SELECT COUNT(*) FROM stalls WHERE position = 4") == 0, "the harvest");
        var afterHarvest = db.Long("SELECT gold FROM players");
        Assert.True(afterHarvest > startGold - price, "the harvest paid nothing");
        Assert.True(db.Double("SELECT experience FROM players") > 0 || db.Long("SELECT level FROM players") > 1, "the harvest gave no experience");
        var after = WaitFor(g, s => Changed(before, s, PlayerGold.X, PlayerGold.Y, PlayerGold.Width, PlayerGold.Height) > 50
            && Changed(before, s, ExperienceBar.X, ExperienceBar.Y, ExperienceBar.Width, ExperienceBar.Height) > 50, "the panel's gold and experience");
        after.Save("harvested");

        // The harvest asked whether clothing dropped on the stall: at the operator's chance of one it did.
        Until(() => db.Long("SELECT COUNT(*) FROM harvests") == 0, "the drop answered");
        var code = db.Text("SELECT code FROM drops");
        Assert.True(code is not null, "no clothing dropped at a drop chance of one");
        // The piece shows when the answer is handled, which the harvested panel may already have waited for.
        Thread.Sleep(500);
        var dropped = Shot(g);

        // New goods onto the stall the piece lies on: the drop neither blocks the placement nor is taken by it.
        window.Click(cart.Value.X, cart.Value.Y);
        WaitFor(g, s => CartFace(s) > 60000, "the cart over the dropped piece");
        Mouse(window, ["mousemove", "--window", window.Id, $"{FirstCartEntry.X}", $"{FirstCartEntry.Y}", "mousedown", "1", "sleep", "0.15"]);
        // Held a little right of and below the piece, inside the stall's target, so both show.
        for (var i = 1; i <= 12; i++)
            Mouse(window, ["mousemove", "--window", window.Id, $"{FirstCartEntry.X + (Stall4BesideDrop.X - FirstCartEntry.X) * i / 12}", $"{FirstCartEntry.Y + (Stall4BesideDrop.Y - FirstCartEntry.Y) * i / 12}", "sleep", "0.05"]);
        Thread.Sleep(400);
        var restock = Shot(g);
        restock.Save("restock-over-drop");
        Assert.True(Changed(dropped, restock, Stall4BesideDrop.X - 40, Stall4BesideDrop.Y - 40, 80, 80) > 500, "the goods dragged over the dropped piece are not under the pointer");
        Mouse(window, ["mouseup", "1"]);
        Until(() => db.Long("SELECT COUNT(*) FROM stalls WHERE quarter = 'KP1' AND position = 4") == 1, "new goods on stall 4 beside the dropped piece");
        Assert.Equal(code, db.Text("SELECT code FROM drops"));

        // Then a click on the piece picks it up, and the new goods stay.
        WaitFor(g, s => CartFace(s) > 60000, "the cart after the restock");
        Thread.Sleep(300);
        window.Click(CloseCart.X, CloseCart.Y);
        WaitFor(g, s => CartFace(s) < 20000, "the cart closed after the restock");
        Thread.Sleep(300);
        window.Click(Stall4Goods.X, Stall4Goods.Y);
        Until(() => (db.Text("SELECT group_concat(code) FROM wardrobe") ?? "").Split(',').Contains(code), "the dropped piece in the wardrobe");
        Assert.Equal(1L, db.Long("SELECT COUNT(*) FROM stalls WHERE quarter = 'KP1' AND position = 4"));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    private void Mouse(XWindow window, string[] args) => ExternalTool.RunText("xdotool", args, _x.Display, TimeSpan.FromSeconds(15));

    private ScreenImage Shot((int X, int Y, int Width, int Height) g) => ScreenImage.Capture(_x.Display).Crop(g.X, g.Y, g.Width, g.Height);

    private ScreenImage WaitFor((int X, int Y, int Width, int Height) g, Func<ScreenImage, bool> holds, string what, TimeSpan? timeout = null, int pauseMs = 250)
    {
        var until = DateTime.UtcNow + (timeout ?? StepTimeout);
        while (true)
        {
            var shot = Shot(g);
            if (holds(shot)) return shot;
            if (DateTime.UtcNow > until)
            {
                shot.Save("not-" + what.Replace(' ', '-').Replace("'", ""));
                Assert.Fail("the window never showed " + what);
            }
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Waits until two pictures half a second apart agree in the region: whatever moved there has stopped.</summary>
    private ScreenImage WaitForStill((int X, int Y, int Width, int Height) g, (int X, int Y, int Width, int Height) region)
    {
        var until = DateTime.UtcNow + StepTimeout;
        var last = Shot(g);
        while (true)
        {
            Thread.Sleep(500);
            var shot = Shot(g);
            if (Changed(last, shot, region.X, region.Y, region.Width, region.Height) < 40 || DateTime.UtcNow > until) return shot;
            last = shot;
        }
    }

    /// <summary>Clicks and waits until most of the window has changed: the camera went to another place.</summary>
    private void ClickAndWaitForChange((int X, int Y, int Width, int Height) g, XWindow window, (int X, int Y) at, string place)
    {
        var before = Shot(g);
        window.Click(at.X, at.Y);
        WaitFor(g, s => Changed(before, s, 0, 0, s.Width, s.Height) > s.Width * s.Height / 4 / 3, place);
    }

    private static bool Named(EmbeddedDatabase db) => db.Long("SELECT named FROM players") == 1;

    private static bool WithinSeconds(double seconds, Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + StepTimeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("not reached: " + what);
            Thread.Sleep(100);
        }
    }

    private static int Changed(ScreenImage a, ScreenImage b, int x, int y, int width, int height)
    {
        var n = 0;
        for (var yy = y; yy < Math.Min(y + height, a.Height); yy += 2)
            for (var xx = x; xx < Math.Min(x + width, a.Width); xx += 2)
                if (a.At(xx, yy) != b.At(xx, yy)) n++;
        return n;
    }

    private static int Colours(ScreenImage s, int x, int y, int width, int height)
    {
        var seen = new HashSet<uint>();
        for (var yy = y; yy < y + height; yy += 3)
            for (var xx = x; xx < x + width; xx += 3)
                seen.Add(s.At(xx, yy) & 0xF0F0F0);
        return seen.Count;
    }

    private static (int X, int Y)? Centre(ScreenImage s, (int X, int Y, int Width, int Height) r, Func<uint, bool> match)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
            for (var x = r.X; x < r.X + r.Width; x++)
                if (match(s.At(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        return n < 200 ? null : ((int)(sx / n), (int)(sy / n));
    }

    // The light face of the cart panel at the bottom.
    private static int CartFace(ScreenImage s) => s.Count(CartPanel.X, CartPanel.Y, CartPanel.Width, CartPanel.Height, c => R(c) > 240 && G(c) > 230 && B(c) > 200);

    // The light face of a dialog over the middle of the screen.
    private static int LightFace(ScreenImage s) => s.Count(500, 150, 600, 500, c => R(c) > 240 && G(c) > 230 && B(c) > 200);

    // The cart's wooden box (#c98b4a).
    private static bool IsCartWood(uint c) => Math.Abs(R(c) - 0xC9) < 14 && Math.Abs(G(c) - 0x8B) < 14 && Math.Abs(B(c) - 0x4A) < 14;

    // The gold star of the ready badge (#f2b134).
    private static bool IsBadgeStar(uint c) => Math.Abs(R(c) - 0xF2) < 14 && Math.Abs(G(c) - 0xB1) < 14 && Math.Abs(B(c) - 0x34) < 14;

    // The dark plate of a selling stall's countdown (#2b2430 at 90 % over the street).
    private static bool IsPlate(uint c) => R(c) < 70 && G(c) < 60 && B(c) < 75;

    // The gold figure of a harvest's gain (#ffd54a).
    private static bool IsGainGold(uint c) => Math.Abs(R(c) - 0xFF) < 14 && Math.Abs(G(c) - 0xD5) < 14 && Math.Abs(B(c) - 0x4A) < 18;

    private static int R(uint c) => (int)(c >> 16 & 0xFF);

    private static int G(uint c) => (int)(c >> 8 & 0xFF);

    private static int B(uint c) => (int)(c & 0xFF);
}
