namespace Town.Desktop.Tests;

/// <summary>The real program in a real window under Xvfb, driven with xdotool.</summary>
public sealed class WindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly XDisplayFixture _x;

    public WindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void Opens_a_1600_by_800_window_titled_Town_and_quits_cleanly_when_closed()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, "--data-dir", home.DataDir);

        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.NotNull(app.WaitForLine("Login screen shown", StartTimeout));
        var (_, _, width, height) = window.Geometry();
        Assert.Equal((1600, 800), (width, height));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not quit after its window was closed:\n" + app.Output);
        Assert.Equal(0, app.ExitCode);
    }
}
