namespace Town.Desktop.Tests;

/// <summary>
/// The steps a window test takes as a player would: photographs of the window, waits on what they show,
/// the real mouse, and waits on the embedded server's database. A wait that runs out saves its last picture.
/// </summary>
internal sealed class WindowSteps(string display, (int X, int Y, int Width, int Height) window, TimeSpan timeout)
{
    public ScreenImage Shot() => ScreenImage.Capture(display).Crop(window.X, window.Y, window.Width, window.Height);

    /// <summary>Photographs the window until <paramref name="holds"/>; fails naming <paramref name="what"/>.</summary>
    public ScreenImage WaitFor(Func<ScreenImage, bool> holds, string what)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var shot = Shot();
            if (holds(shot)) return shot;
            if (DateTime.UtcNow > until)
            {
                shot.Save("not-" + what.Replace(' ', '-').Replace("'", ""));
                Assert.Fail("the window never showed " + what);
            }
            Thread.Sleep(250);
        }
    }

    /// <summary>Waits until two pictures half a second apart agree in the region: whatever moved there has stopped.</summary>
    public ScreenImage WaitForStill((int X, int Y, int Width, int Height) region)
    {
        var until = DateTime.UtcNow + timeout;
        var last = Shot();
        while (true)
        {
            Thread.Sleep(500);
            var shot = Shot();
            if (Changed(last, shot, region) < 40 || DateTime.UtcNow > until) return shot;
            last = shot;
        }
    }

    /// <summary>Clicks and waits until most of the window has changed: another place or a panel over it.</summary>
    public ScreenImage ClickAndWaitForChange(XWindow on, (int X, int Y) at, string what)
    {
        var before = Shot();
        on.Click(at.X, at.Y);
        return WaitFor(s => Changed(before, s, (0, 0, s.Width, s.Height)) > s.Width * s.Height / 4 / 3, what);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in small steps to <paramref name="to"/> and releases.</summary>
    public void Drag(XWindow on, (int X, int Y) from, (int X, int Y) to, int steps = 12)
    {
        Mouse(["mousemove", "--window", on.Id, $"{from.X}", $"{from.Y}", "mousedown", "1", "sleep", "0.1"]);
        for (var i = 1; i <= steps; i++)
            Mouse(["mousemove", "--window", on.Id, $"{from.X + (to.X - from.X) * i / steps}", $"{from.Y + (to.Y - from.Y) * i / steps}", "sleep", "0.05"]);
        Mouse(["mouseup", "1"]);
    }

    public void Until(Func<bool> condition, string what)
    {
        if (!WithinSeconds(timeout.TotalSeconds, condition)) Assert.Fail("not reached: " + what);
    }

    public static bool WithinSeconds(double seconds, Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Pixels (every second one each way) that differ between two pictures in a region.</summary>
    public static int Changed(ScreenImage a, ScreenImage b, (int X, int Y, int Width, int Height) r)
    {
        var n = 0;
        for (var y = r.Y; y < Math.Min(r.Y + r.Height, a.Height); y += 2)
            for (var x = r.X; x < Math.Min(r.X + r.Width, a.Width); x += 2)
                if (a.At(x, y) != b.At(x, y)) n++;
        return n;
    }

    public static int R(uint c) => (int)(c >> 16 & 0xFF);

    public static int G(uint c) => (int)(c >> 8 & 0xFF);

    public static int B(uint c) => (int)(c & 0xFF);

    private void Mouse(string[] args) => ExternalTool.RunText("xdotool", args, display, TimeSpan.FromSeconds(15));
}
