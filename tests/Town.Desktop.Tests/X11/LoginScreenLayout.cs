namespace Town.Desktop.Tests;

/// <summary>Where things are on the login screen, in window pixels, for a window of any size (the canvas keeps a 1600 × 800 reference).</summary>
public static class LoginScreenLayout
{
    // Canvas reference points, origin top left.
    public static (float X, float Y) LoginButtonAt { get; } = (800, 560);

    public static (int X, int Y) LoginButton((int X, int Y, int Width, int Height) window) =>
        ((int)(LoginButtonAt.X * window.Width / 1600f), (int)(LoginButtonAt.Y * window.Height / 800f));
}
