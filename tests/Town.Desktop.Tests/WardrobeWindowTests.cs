namespace Town.Desktop.Tests;

/// <summary>
/// The wardrobe in the real window with the real mouse: the clothes shop on the market street, a purchase,
/// the inventory, the piece dragged onto its box and the figure dressed in the town. Each step is photographed.
/// </summary>
public sealed class WardrobeWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels (origin top left) of the default 1600 x 800 window: the canvas maps one to one and the
    // world view of 20 x 10 units gives 80 pixels a unit around the camera.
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
        using var player = NamedPlayerWindow.Start(_x.Display, home, "Dresser", "Minh", StepTimeout);
        var (window, steps, db, before) = (player.Window, player.Steps, player.Db, player.Home);
        var startGold = db.Long("SELECT gold FROM players");

        // The market street and its clothes shop; the first piece's card.
        steps.ClickAndWaitForChange(window, MarketButton, "the market street");
        steps.ClickAndWaitForChange(window, ShopFront, "the clothes shop");
        var open = steps.Shot();
        window.Click(FirstEntry.X, FirstEntry.Y);
        var shop = steps.WaitFor(s => WindowSteps.Changed(open, s, Card) > 2000, "a card in the clothes shop");
        shop = steps.WaitForStill(Card);
        shop.Save("clothes-shop");
        window.Click(BuyButton.X, BuyButton.Y);
        steps.Until(() => db.Long("SELECT COUNT(*) FROM wardrobe") == 1, "the bought piece in the wardrobe");
        // The card stays open: a second one of the same piece, so the grid still shows one after the wear.
        Thread.Sleep(300);
        window.Click(BuyButton.X, BuyButton.Y);
        steps.Until(() => db.Long("SELECT COUNT(*) FROM wardrobe") == 2, "the second piece in the wardrobe");
        var code = db.Text("SELECT code FROM wardrobe ORDER BY seq")!;
        Assert.True(code[1] == 'A', "the first piece of the shop is not a shirt: " + code);
        Assert.True(db.Long("SELECT gold FROM players") < startGold, "the purchase cost nothing");

        // Home, the backpack, the piece dragged from its slot onto the shirt box.
        window.Click(CloseShop.X, CloseShop.Y);
        Thread.Sleep(400);
        steps.ClickAndWaitForChange(window, GoHomeButton, "home");
        steps.ClickAndWaitForChange(window, Backpack, "the inventory");
        Thread.Sleep(400);
        var inventory = steps.Shot();
        steps.Drag(window, FirstSlot, BoxShirt);
        steps.Until(() => db.Long("SELECT COUNT(*) FROM wardrobe WHERE worn_slot = 'Shirt'") == 1, "the shirt worn");
        var worn = steps.WaitFor(s => WindowSteps.Changed(inventory, s, ShirtBox) > 500
            && WindowSteps.Changed(inventory, s, Preview) > 200, "the shirt in its box and on the preview");
        worn = steps.WaitForStill(Preview);
        worn.Save("inventory");

        steps.ClickAndWaitForChange(window, CloseInventory, "the town again");
        Thread.Sleep(400);
        var dressed = steps.Shot();
        dressed.Save("dressed");
        Assert.True(WindowSteps.Changed(before, dressed, FigureAtHome) > 200,
            "the figure in the town looks as before the wear");

        player.CloseAndCheckExit();
    }
}
