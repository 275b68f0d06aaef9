namespace Town.Desktop.Tests;

/// <summary>
/// Where things are on the login screen (assets/scenes/login.scene.json), in window pixels for a window
/// of the default size, where the canvas's 1600 × 800 reference maps one to one.
/// </summary>
public static class LoginScreenLayout
{
    /// <summary>"LoginToMainGame": 150 high, its bottom 120 above the window's bottom, centred.</summary>
    public static (int X, int Y) ButtonCentre { get; } = (800, 800 - 120 - 75);

    /// <summary>A patch of the button's face between its icon and its label.</summary>
    public static (int X, int Y, int Width, int Height) ButtonFace { get; } = (690, 585, 50, 30);

    /// <summary>The middle of "Logo/Title", where the game's name is written.</summary>
    public static (int X, int Y, int Width, int Height) Title { get; } = (640, 150, 320, 80);

    /// <summary>"ProgressLoadData" spans x 400 to 1200 and window y 606 to 670: a patch of its left half, filled at 50.</summary>
    public static (int X, int Y, int Width, int Height) ProgressFilled { get; } = (440, 626, 280, 24);

    /// <summary>A patch of the bar's right half, the empty track at 50.</summary>
    public static (int X, int Y, int Width, int Height) ProgressEmpty { get; } = (880, 626, 280, 24);

    /// <summary>Around the middle of the bar, where its per-cent label is written.</summary>
    public static (int X, int Y, int Width, int Height) ProgressLabel { get; } = (750, 614, 100, 48);

    /// <summary>"PanelFailure/Dialog/BtnOk" spans x 656 to 944 and y 501 to 600: a patch of its face left of "OK".</summary>
    public static (int X, int Y, int Width, int Height) DialogButtonFace { get; } = (680, 540, 50, 24);

    public static (int X, int Y) DialogButtonCentre { get; } = (800, 550);

    /// <summary>The middle of "PanelFailure/Dialog/TextContent" (x 460 to 1140, y 280 to 480), where the message is written.</summary>
    public static (int X, int Y, int Width, int Height) DialogText { get; } = (480, 340, 640, 80);

    public static (int X, int Y) LoginButton((int X, int Y, int Width, int Height) window) =>
        (ButtonCentre.X * window.Width / 1600, ButtonCentre.Y * window.Height / 800);
}
