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

    public static (int X, int Y) LoginButton((int X, int Y, int Width, int Height) window) =>
        (ButtonCentre.X * window.Width / 1600, ButtonCentre.Y * window.Height / 800);
}
