namespace Town.Desktop.Tests;

/// <summary>Screenshots of one window.</summary>
public static class WindowCapture
{
    /// <summary>A screenshot of this window alone.</summary>
    public static ScreenImage Capture(this XWindow window)
    {
        var g = window.Geometry();
        return ScreenImage.Capture(window.Display).Crop(g.X, g.Y, g.Width, g.Height);
    }

    /// <summary>
    /// Takes screenshots of the window until one passes <paramref name="check"/> (which returns null when
    /// it passes, else what is wrong) or the time runs out; the program draws at its own pace, more slowly
    /// on a busy machine. Returns the last screenshot and what was wrong with it.
    /// </summary>
    public static (ScreenImage Shot, string? Problem) CaptureUntil(this XWindow window, Func<ScreenImage, string?> check, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var shot = window.Capture();
            var problem = check(shot);
            if (problem is null || DateTime.UtcNow >= until) return (shot, problem);
            Thread.Sleep(250);
        }
    }
}
