/*
 * Each test starts the desktop program as a separate process with a temporary home folder, waits
 * for a window titled Town and then for the login marker in the program's output, clicks the login
 * button, and takes a later output line as proof that the click worked. Output lines time the
 * steps, while screenshots judge what is drawn. The order matters: the window must exist before
 * its geometry can be read, and the login screen must be up before a click can reach its button.
 * At the end the window is asked to close and the process must exit by itself.
 */
namespace Town.Desktop.Tests;

/// <summary>The login screen in a real window against the embedded server: what it shows, and a click on its button loading the player.</summary>
public sealed class LoginWindowTests : IClassFixture<XDisplayFixture>
{
    /// <summary>
    /// Limits each wait separately, not the test as a whole: the window, the login marker and the
    /// end of loading may each take up to 60 seconds.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly XDisplayFixture _x;

    public LoginWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public void Clicking_the_login_button_signs_in_to_the_embedded_server_and_loads_the_player()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", "Tester"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var geometry = window.Geometry();
        // LoginScreenProblem is asked about picture after picture until it returns null or the
        // time is up. The shot is saved before the assertion, so a failed run leaves a picture
        // too, and it is the baseline for the comparison after loading.
        var (shot, problem) = window.CaptureUntil(LoginScreenProblem, StartTimeout);
        shot.Save("login");
        Assert.True(problem is null, problem);

        var (bx, by) = LoginScreenLayout.LoginButton(geometry);
        window.Click(bx, by);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);
        // The name comes from the --account argument above, so this ties the sign-in to that
        // argument.
        Assert.Contains(app.Lines, l => l.Contains("Login of account Tester:"));
        // The title screen gives way to the game: the button's place is no longer its blue, and most of the picture changes.
        var (loaded, notLoaded) = window.CaptureUntil(l =>
        {
            var (fx, fy, fw, fh) = LoginScreenLayout.ButtonFace;
            if (IsBlue(l.Dominant(fx, fy, fw, fh))) return "the login button is still shown after loading";
            var changed = 0;
            // One pixel in each 4 × 4 block is compared, about width * height / 16 samples, and
            // more than half must differ. At 1600 × 800 that is 80,000 samples, so more than
            // 40,000 changes are needed. Both pictures are read at the same coordinates, so the
            // window must keep its size.
            for (var y = 0; y < shot.Height; y += 4)
                for (var x = 0; x < shot.Width; x += 4)
                    if (shot.At(x, y) != l.At(x, y)) changed++;
            return changed > shot.Width * shot.Height / 16 / 2 ? null : $"only {changed} sampled pixels changed after loading";
        }, StartTimeout);
        loaded.Save("loaded");
        Assert.True(notLoaded is null, notLoaded);
        // The embedded server is one process on SQLite: the cluster's and PostgreSQL's libraries stay on disk.
        var libraries = File.ReadAllLines($"/proc/{app.Id}/maps").Select(l => l.Split('/').Last()).Distinct().ToList();
        // The maps file exists only while the process lives, so this check comes before the close.
        // Mappings without a file have no slash and stay whole, but they begin with an address and
        // cannot match these prefixes.
        Assert.DoesNotContain(libraries, l => l.StartsWith("Orleans.", StringComparison.Ordinal) || l.StartsWith("Npgsql", StringComparison.Ordinal));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        // A zero exit code says nothing of the server, so its own stop line is required as well.
        Assert.Contains(app.Lines, l => l.Contains(DesktopMarkers.ServerStopped));
    }

    [WindowFact]
    public void A_click_with_no_hold_at_all_is_not_lost()
    {
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path, FreePorts.Args(home.DataDir));
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);

        // Press and release reach the program together, inside one frame.
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.QuickClick(bx, by);
        // Nothing else in this test starts a sign-in, so reaching the end of loading shows that
        // the click was taken.
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "the quick click was lost:\n" + app.Output);

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
    }

    [WindowFact]
    public void With_a_sound_device_the_game_scene_plays_its_music()
    {
        using var home = new TempHome();
        // ALSA's null device: a sound card that plays into nothing, so the real playing path runs.
        File.WriteAllText(Path.Combine(home.Path, ".asoundrc"), "pcm.!default { type null }\n");
        // ALSA reads .asoundrc from the home folder when a device is opened, so the file has to be
        // written before the program starts.
        using var app = DesktopProcess.Start(_x.Display, home.Path, [.. FreePorts.Args(home.DataDir), "--log-level", "Debug"]);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);

        Assert.True(app.WaitForLine("playing in a loop", StartTimeout) is not null, "no music started in the game scene:\n" + app.Output);
        // One piece of music playing could hide another sound that failed to load, so the output
        // so far is searched for both failures.
        Assert.DoesNotContain(app.Lines, l => l.Contains("No audio device") || l.Contains("could not be loaded"));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
    }

    /// <summary>
    /// Returns null for a good login screen, otherwise the first reason against it, which becomes
    /// the failure message. It weighs colours in known places instead of comparing with a stored
    /// picture.
    /// </summary>
    private static string? LoginScreenProblem(ScreenImage shot)
    {
        // The button is blue where its face is.
        var (fx, fy, fw, fh) = LoginScreenLayout.ButtonFace;
        var face = shot.Dominant(fx, fy, fw, fh);
        if (!IsBlue(face)) return $"the login button's face is #{face:X6}, not blue";

        // The title is light letters on the red sign: both plenty of light and plenty of red pixels there.
        var (tx, ty, tw, th) = LoginScreenLayout.Title;
        var letters = shot.Count(tx, ty, tw, th, c => R(c) > 220 && G(c) > 190 && B(c) > 120);
        var sign = shot.Count(tx, ty, tw, th, c => R(c) > 170 && G(c) < 110 && B(c) < 110);
        // Letters must cover more than a twentieth of the title area and the sign more than a
        // fifth: in an area of 400 × 100, over 2,000 and over 8,000 pixels. No pixel counts as
        // both, since letters need green above 190 and the sign needs it below 110.
        if (letters <= tw * th / 20) return $"too few letter pixels in the title ({letters})";
        if (sign <= tw * th / 5) return $"too few sign pixels around the title ({sign})";
        return null;
    }

    /// <summary>
    /// Blue must be strong and also lead red by more than 60, which keeps white and grey out:
    /// 0xFFFFFF fails because 255 is not above 315, while 0x3070D0 passes with 208 against 108.
    /// </summary>
    private static bool IsBlue(uint c) => B(c) > 150 && B(c) > R(c) + 60;

    /// <summary>
    /// Colours are packed as 0xRRGGBB. The shift binds tighter than the mask, so 0x3070D0 gives
    /// 0x30, which is 48.
    /// </summary>
    private static int R(uint c) => (int)(c >> 16 & 0xFF);

    private static int G(uint c) => (int)(c >> 8 & 0xFF);

    private static int B(uint c) => (int)(c & 0xFF);
}
