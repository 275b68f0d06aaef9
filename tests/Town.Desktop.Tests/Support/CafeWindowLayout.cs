namespace Town.Desktop.Tests;

/// <summary>
/// Where the cafe's way in shows in the default 1600 x 800 window: home is seen from (-30, 0), the cafe from
/// (-30, -20), 80 pixels a world unit, so a place (x, y) of the room shows at (800 + 80x, 400 - 80y).
/// </summary>
internal static class CafeWindowLayout
{
    public static readonly (int X, int Y) CafeFront = (1152, 232);
    public static readonly (int X, int Y) CentredRoom = (800, 420);

    /// <summary>The chooser's row of room cards.</summary>
    public static readonly (int X, int Y, int Width, int Height) Cards = (150, 230, 1300, 340);

    /// <summary>Taps the cafe at home and waits until the room chooser's cards have stopped moving.</summary>
    public static ScreenImage OpenChooser(WindowSteps steps, XWindow window)
    {
        steps.ClickAndWaitForChange(window, CafeFront, "the room chooser");
        return steps.WaitForStill(Cards);
    }
}
