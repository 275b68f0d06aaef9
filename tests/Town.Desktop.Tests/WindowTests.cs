/*
 * Starts the desktop program as a separate process for each test and judges it from outside, by
 * its log lines, its exit code and pixels of its window. Each test makes a temporary home, starts
 * the program on the fixture's display, finds the window and waits for a log line before acting,
 * since the process runs at its own pace. Log checks on Lines read a snapshot, so what was waited
 * for decides what they can see. Tests end by asking the window to close and waiting for the
 * process.
 */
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
        // Declared before the process, so it is disposed after it: the program is killed, if still
        // running, before its folder is deleted.
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, FreePorts.Args(home.DataDir));

        // The callback tells the search whether the program is still alive, and the assertion
        // below prints its output if no window came.
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.NotNull(app.WaitForLine("Login screen shown", StartTimeout));
        var (_, _, width, height) = window.Geometry();
        Assert.Equal((1600, 800), (width, height));

        Assert.NotNull(app.WaitForLine("Embedded server on 127.0.0.1", StartTimeout));
        // The test display has no sound card: one line says so and the game goes on in silence.
        Assert.Single(app.Lines, l => l.Contains("No audio device"));
        Assert.DoesNotContain(app.Lines, l => l.Contains("ALSA"));

        WindowCloser.RequestClose(_x.Display, window.Id);
        // A successful wait also drains the output readers, so the last log lines are in place for
        // the checks on the exit code and the server's stop.
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not quit after its window was closed:\n" + app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.Contains(app.Lines, l => l.Contains(DesktopMarkers.ServerStopped));
    }

    [WindowFact]
    public void A_taken_port_is_one_line_in_the_window_and_the_log()
    {
        // Held until the test ends, so the port stays occupied for the program's whole run.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // Port 0 lets the system choose, so the real number can be read only after Start.
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        using var home = new TempHome();
        // The API port is given twice, first 0 and then the taken one; the test relies on the
        // later value winning.
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--api-port", port.ToString()]);

        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        var line = app.WaitForLine($"port {port} is already in use", StartTimeout);
        Assert.True(line is not null, "no error line about the taken port:\n" + app.Output);
        Assert.Single(app.Lines, l => l.Contains("already in use"));
        Assert.DoesNotContain(app.Lines, l => l.Contains("   at ")); // no stack trace

        Assert.NotNull(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout));
        // The message band along the bottom: dark red with white text on it.
        var (shot, problem) = window.CaptureUntil(s =>
        {
            // Looks at 30 rows, from 40 to 10 pixels above the bottom edge. A band pixel has red
            // from 91 to 199 and green below 60; blue is not tested.
            var band = s.Count(0, s.Height - 40, s.Width, 30, c => c >> 16 is > 90 and < 200 && (c >> 8 & 0xFF) < 60);
            var text = s.Count(0, s.Height - 40, s.Width, 30, c => (c >> 16) > 200 && (c >> 8 & 0xFF) > 200 && (c & 0xFF) > 200);
            // The band must cover more than ten full rows' worth of the 30: at a width of 1600,
            // over 16,000 of 48,000 pixels. This leaves room for the text drawn on it.
            return band <= s.Width * 10 ? $"no message band at the bottom ({band} red pixels)"
                : text <= 200 ? $"no text in the message band ({text} white pixels)" : null;
        }, StartTimeout);
        // Saved before the assertion, so a failing picture is kept as well.
        shot.Save("port-taken");
        Assert.True(problem is null, problem);

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
    }

    [WindowFact]
    public void The_picture_follows_the_window_size_and_F11_toggles_full_screen()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, FreePorts.Args(home.DataDir));
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.NotNull(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout));

        window.Resize(1000, 500);
        Assert.True(window.WaitForSize(1000, 500, TimeSpan.FromSeconds(10)), "the window did not take the new size");
        AssertFilledWithLoginScreen(window, "resized");

        window.Key("F11");
        // Full screen is expected to be 1920 by 1080, so the test display must have that size.
        Assert.True(window.WaitForSize(1920, 1080, TimeSpan.FromSeconds(10)), "F11 did not make the window fill the screen");
        AssertFilledWithLoginScreen(window, "fullscreen");

        window.Key("F11");
        // The window must return to the resized 1000 by 500, not to the 1600 by 800 it opened
        // with.
        Assert.True(window.WaitForSize(1000, 500, TimeSpan.FromSeconds(10)), "F11 again did not give the window back its size");

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
    }

    [WindowFact]
    public void Losing_focus_keeps_the_game_running_and_minimising_pauses_it_until_restored()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, FreePorts.Args(home.DataDir));
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.NotNull(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout));

        // Without the keyboard focus the game still runs: a click on its button loads the player.
        WindowManagerActions.TakeFocusAway(_x.Display);
        // Only the width and height of the geometry are used, so the point is relative to the
        // window's own corner.
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "the unfocused game did not load:\n" + app.Output);
        // Without --account the local account is the operating-system user's.
        Assert.Contains(app.Lines, l => l.Contains($"Login of account {Environment.UserName}:"));
        // Must come before minimising, which is expected to log a pause.
        Assert.DoesNotContain(app.Lines, l => l.Contains("paused"));

        WindowManagerActions.Minimise(_x.Display, window.Id);
        Assert.True(app.WaitForLine("Minimised: game paused", TimeSpan.FromSeconds(20)) is not null, "minimising did not pause:\n" + app.Output);
        // WaitForLine searches the log from its start, so an early resume line would satisfy the
        // wait after Restore; this rules one out.
        Assert.DoesNotContain(app.Lines, l => l.Contains("resumed"));
        WindowManagerActions.Restore(_x.Display, window.Id);
        Assert.True(app.WaitForLine("Restored: game resumed", TimeSpan.FromSeconds(20)) is not null, "restoring did not resume:\n" + app.Output);
        Assert.Single(app.Lines, l => l.Contains("Minimised: game paused"));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
    }

    /// <summary>The whole window shows the scene (no empty band) and the button sits at its scaled place.</summary>
    private static void AssertFilledWithLoginScreen(XWindow window, string name)
    {
        // Retries until the scene has been redrawn at the new size; the checks scale with the
        // screenshot, so one method serves both sizes.
        var (shot, problem) = window.CaptureUntil(s =>
        {
            var background = s.At(s.Width - 3, 3);
            // Drawn for a smaller window, a frame would leave the clear colour over the rest.
            if (s.At(s.Width - 3, 3) == s.At(s.Width / 2, 3) && s.At(s.Width / 2, 3) == s.At(3, 3))
                return $"{name}: the top edge is one flat colour (#{background:X6}); the scene does not fill the window";
            var (bx, by) = LoginScreenLayout.LoginButton((0, 0, s.Width, s.Height));
            // A patch left of the button's centre. At 1000 by 500 the centre is (500, 378), so the
            // patch starts at (438, 372) and measures 25 by 12.
            var face = s.Dominant(bx - s.Width / 16, by - s.Height / 80, s.Width / 40, s.Height / 40);
            // Blue must exceed 150 and lead red by more than 60. Adding 60 to red, rather than
            // subtracting, keeps the unsigned values from wrapping below zero.
            return (face & 0xFF) > 150 && (face & 0xFF) > (face >> 16) + 60 ? null : $"{name}: no blue button at its place (#{face:X6})";
        }, TimeSpan.FromSeconds(20));
        shot.Save(name);
        Assert.True(problem is null, problem);
    }
}
