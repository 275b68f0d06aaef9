using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Town.Desktop.Tests;

/// <summary>
/// The wardrobe in the real window with the real mouse: the clothes shop on the market street, a purchase,
/// the inventory, the piece dragged onto its box and the figure dressed in the town. Each step is photographed.
/// </summary>
public sealed class WardrobeWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels (origin top left) of the default 1600 x 800 window: the canvas maps one to one and the
    // world view of 20 x 10 units gives 80 pixels a unit around the camera.
    private static readonly (int X, int Y) NameField = (800, 556);
    private static readonly (int X, int Y) NameConfirm = (800, 651);
    private static readonly (int X, int Y) MarketButton = (1244, 719);
    private static readonly (int X, int Y) ShopFront = (384, 272);        // "ShopClother", world (-65.2, 1.6) seen from (-60, 0)
    private static readonly (int X, int Y) FirstEntry = (344, 298);
    private static readonly (int X, int Y) BuyButton = (1150, 625);
    private static readonly (int X, int Y) CloseShop = (1396, 84);
    private static readonly (int X, int Y) GoHomeButton = (166, 733);
    private static readonly (int X, int Y) Backpack = (1104, 719);
    private static readonly (int X, int Y) FirstSlot = (705, 228);
    private static readonly (int X, int Y) BoxShirt = (230, 620);
    private static readonly (int X, int Y) CloseInventory = (1476, 74);
    private static readonly (int X, int Y, int Width, int Height) Card = (920, 160, 460, 540);
    private static readonly (int X, int Y, int Width, int Height) ShirtBox = (160, 550, 140, 140);
    private static readonly (int X, int Y, int Width, int Height) Preview = (154, 164, 352, 352);
    private static readonly (int X, int Y, int Width, int Height) FigureAtHome = (260, 340, 120, 180);

    private readonly XDisplayFixture _x;

    public WardrobeWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void A_player_buys_shirts_in_the_clothes_shop_drags_one_onto_the_shirt_box_and_wears_it_in_the_town()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", "Dresser"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);

        var db = new Database(Path.Combine(home.DataDir, "town.db"));
        WaitFor(g, s => LightFace(s) > 40000, "the naming panel");
        for (var attempt = 0; attempt < 3 && !Named(db); attempt++)
        {
            window.Click(NameField.X, NameField.Y);
            ExternalTool.RunText("xdotool", ["windowfocus", window.Id], _x.Display, TimeSpan.FromSeconds(10));
            ExternalTool.RunText("xdotool", ["type", "--delay", "60", "Minh"], _x.Display, TimeSpan.FromSeconds(10));
            window.Click(NameConfirm.X, NameConfirm.Y);
            WithinSeconds(8, () => Named(db));
        }
        Until(() => Named(db), "the name stored");
        var before = WaitFor(g, s => LightFace(s) < 20000, "home without the naming panel");
        var startGold = db.Long("SELECT gold FROM players");

        // The market street and its clothes shop; the first piece's card.
        ClickAndWaitForChange(g, window, MarketButton, "the market street");
        ClickAndWaitForChange(g, window, ShopFront, "the clothes shop");
        var open = Shot(g);
        window.Click(FirstEntry.X, FirstEntry.Y);
        var shop = WaitFor(g, s => Changed(open, s, Card.X, Card.Y, Card.Width, Card.Height) > 2000, "a card in the clothes shop");
        shop = WaitForStill(g, Card);
        shop.Save("clothes-shop");
        window.Click(BuyButton.X, BuyButton.Y);
        Until(() => db.Long("SELECT COUNT(*) FROM wardrobe") == 1, "the bought piece in the wardrobe");
        // The card stays open: a second one of the same piece, so the grid still shows one after the wear.
        Thread.Sleep(300);
        window.Click(BuyButton.X, BuyButton.Y);
        Until(() => db.Long("SELECT COUNT(*) FROM wardrobe") == 2, "the second piece in the wardrobe");
        var code = db.Text("SELECT code FROM wardrobe ORDER BY seq")!;
        Assert.True(code[1] == 'A', "the first piece of the shop is not a shirt: " + code);
        Assert.True(db.Long("SELECT gold FROM players") < startGold, "the purchase cost nothing");

        // Home, the backpack, the piece dragged from its slot onto the shirt box.
        window.Click(CloseShop.X, CloseShop.Y);
        Thread.Sleep(400);
        ClickAndWaitForChange(g, window, GoHomeButton, "home");
        var town = Shot(g);
        window.Click(Backpack.X, Backpack.Y);
        var inventory = WaitFor(g, s => Changed(town, s, 0, 0, s.Width, s.Height) > s.Width * s.Height / 4 / 3, "the inventory");
        Thread.Sleep(400);
        inventory = Shot(g);
        Mouse(["mousemove", "--window", window.Id, $"{FirstSlot.X}", $"{FirstSlot.Y}", "mousedown", "1", "sleep", "0.1"]);
        for (var i = 1; i <= 12; i++)
        {
            var x = FirstSlot.X + (BoxShirt.X - FirstSlot.X) * i / 12;
            var y = FirstSlot.Y + (BoxShirt.Y - FirstSlot.Y) * i / 12;
            Mouse(["mousemove", "--window", window.Id, $"{x}", $"{y}", "sleep", "0.05"]);
        }
        Mouse(["mouseup", "1"]);
        Until(() => db.Long("SELECT COUNT(*) FROM wardrobe WHERE worn_slot = 'Shirt'") == 1, "the shirt worn");
        var worn = WaitFor(g, s => Changed(inventory, s, ShirtBox.X, ShirtBox.Y, ShirtBox.Width, ShirtBox.Height) > 500
            && Changed(inventory, s, Preview.X, Preview.Y, Preview.Width, Preview.Height) > 200, "the shirt in its box and on the preview");
        worn = WaitForStill(g, Preview);
        worn.Save("inventory");

        window.Click(CloseInventory.X, CloseInventory.Y);
        var dressed = WaitFor(g, s => Changed(worn, s, 0, 0, s.Width, s.Height) > s.Width * s.Height / 4 / 3, "the town again");
        Thread.Sleep(400);
        dressed = Shot(g);
        dressed.Save("dressed");
        Assert.True(Changed(before, dressed, FigureAtHome.X, FigureAtHome.Y, FigureAtHome.Width, FigureAtHome.Height) > 200,
            "the figure in the town looks as before the wear");

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    private void Mouse(string[] args) => ExternalTool.RunText("xdotool", args, _x.Display, TimeSpan.FromSeconds(15));

    private ScreenImage Shot((int X, int Y, int Width, int Height) g) => ScreenImage.Capture(_x.Display).Crop(g.X, g.Y, g.Width, g.Height);

    private ScreenImage WaitFor((int X, int Y, int Width, int Height) g, Func<ScreenImage, bool> holds, string what)
    {
        var until = DateTime.UtcNow + StepTimeout;
        while (true)
        {
            var shot = Shot(g);
            if (holds(shot)) return shot;
            if (DateTime.UtcNow > until)
            {
                shot.Save("not-" + what.Replace(' ', '-'));
                Assert.Fail("the window never showed " + what);
            }
            Thread.Sleep(250);
        }
    }

    /// <summary>Waits until two pictures half a second apart agree in the region.</summary>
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

    private void ClickAndWaitForChange((int X, int Y, int Width, int Height) g, XWindow window, (int X, int Y) at, string place)
    {
        var before = Shot(g);
        window.Click(at.X, at.Y);
        WaitFor(g, s => Changed(before, s, 0, 0, s.Width, s.Height) > s.Width * s.Height / 4 / 3, place);
    }

    private static bool Named(Database db) => db.Long("SELECT named FROM players") == 1;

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

    private static int LightFace(ScreenImage s) => s.Count(500, 150, 600, 500, c => R(c) > 240 && G(c) > 230 && B(c) > 200);

    private static int R(uint c) => (int)(c >> 16 & 0xFF);

    private static int G(uint c) => (int)(c >> 8 & 0xFF);

    private static int B(uint c) => (int)(c & 0xFF);

    /// <summary>The embedded server's database, read beside the running program.</summary>
    private sealed class Database(string path)
    {
        public long Long(string sql) => Convert.ToInt64(Scalar(sql) ?? 0L, CultureInfo.InvariantCulture);

        public string? Text(string sql) => Scalar(sql) as string;

        private object? Scalar(string sql)
        {
            if (!File.Exists(path)) return null;
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 10 }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }
    }
}
