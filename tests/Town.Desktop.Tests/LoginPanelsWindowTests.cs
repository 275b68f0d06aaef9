/*
 * Drives the real desktop program against a local HTTPS server with scripted replies and judges
 * the login screen by the colours in captured pictures. Before each test a certificate, a server
 * with a full set of loading replies and a temporary home are made; a test then overrides the one
 * reply it is about. The program is started against that server and the login button clicked,
 * after which pictures are taken until a check returns null, meaning no problem is left. Output
 * lines and the server's recorded requests confirm what the pictures show.
 */
using Town.Testing.Fixtures;

namespace Town.Desktop.Tests;

/// <summary>
/// The login screen's progress panel and failure dialog as the window shows them, against a scripted
/// server that holds the loading at one table or refuses the login.
/// </summary>
public sealed class LoginPanelsWindowTests : IClassFixture<XDisplayFixture>, IAsyncLifetime
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly XDisplayFixture _x;
    private ScriptedHttpsServer _server = null!;
    private FixtureCertificate _certificate = null!;
    private TempHome _home = null!;

    public LoginPanelsWindowTests(XDisplayFixture x) => _x = x;

    /// <summary>
    /// xUnit awaits this before each test, so replies overridden in one test do not reach the next.
    /// The certificate comes first because the server is started with it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _certificate = FixtureCertificate.Create();
        _server = await ScriptedHttpsServer.StartAsync(_certificate);
        _server.OnAll(LoadingReplies.All(Town.Engine.Raylib.DesktopAppServices.BuildVersion()));
        _home = new TempHome();
    }

    /// <summary>
    /// The server stops before the certificate it was started with is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _certificate.Dispose();
        _home.Dispose();
    }

    /// <summary>
    /// Without an argument the fixture certificate's public part is written to the home and named
    /// as the trusted root, so the login can reach the server. A given path is passed on as it is
    /// and nothing is written there, which lets a test name a file that does not exist.
    /// </summary>
    private DesktopProcess StartAgainstScriptedServer(string? trustedRoot = null)
    {
        var root = trustedRoot ?? Path.Combine(_home.Path, "scripted.crt");
        if (trustedRoot is null) _certificate.WritePublicPem(root);
        return DesktopProcess.Start(_x.Display, _home.Path,
            "--host", _server.Host, "--api-port", _server.Port.ToString(), "--trusted-root", root, "--token", "signed", "--data-dir", _home.DataDir);
    }

    /// <summary>
    /// The window can be found before the login screen is up, so the click waits for the marker
    /// line in the program's output.
    /// </summary>
    private static XWindow ClickLogin(DesktopProcess app, string display)
    {
        var window = XWindow.Find(display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);
        return window;
    }

    [WindowFact]
    public void While_a_table_is_on_its_way_the_progress_slider_shows_how_far_the_loading_got()
    {
        // The stall goods never come: the slider stays at 50, after the barriers.
        _server.On(LoadingReplies.Goods, ScriptedReply.NoAnswer());
        using var app = StartAgainstScriptedServer();
        var window = ClickLogin(app, _x.Display);

        // Each check returns the first thing that is wrong, or null once the picture is right. The
        // last such text ends up in the assertion message, so a timeout says which part was
        // missing.
        var (shot, problem) = window.CaptureUntil(s =>
        {
            var (fx, fy, fw, fh) = LoginScreenLayout.ProgressFilled;
            var filled = s.Count(fx, fy, fw, fh, c => R(c) > 220 && G(c) is > 120 and < 230 && B(c) < 130);
            // Three quarters of the region must match: of 100 by 20 pixels, 1500 out of 2000.
            if (filled < fw * fh * 3 / 4) return $"the left half of the bar is not filled ({filled} fill pixels)";
            var (ex, ey, ew, eh) = LoginScreenLayout.ProgressEmpty;
            var empty = s.Count(ex, ey, ew, eh, c => R(c) is > 70 and < 150 && G(c) < 100 && B(c) < 90);
            if (empty < ew * eh * 3 / 4) return $"the right half of the bar is not the empty track ({empty} track pixels)";
            var (lx, ly, lw, lh) = LoginScreenLayout.ProgressLabel;
            var label = s.Count(lx, ly, lw, lh, c => R(c) > 235 && G(c) > 235 && B(c) > 235);
            if (label < 40) return $"no per-cent label on the bar ({label} white pixels)";
            var (bx, by, bw, bh) = LoginScreenLayout.ButtonFace;
            return IsBlue(s.Dominant(bx, by, bw, bh)) ? "the login button is still shown" : null;
        }, StartTimeout);
        shot.Save("loading");
        Assert.True(problem is null, problem + "\n" + app.Output);
        // The list must match exactly: no later table may be requested while the goods are
        // unanswered.
        Assert.Equal(new[] { LoadingReplies.Login, LoadingReplies.Barriers, LoadingReplies.Goods }, _server.RequestPaths);

        // The goods request is still open here, so this also checks that closing the window does
        // not wait for its reply.
        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
    }

    [WindowFact]
    public void A_missing_trusted_root_is_named_on_the_status_line_and_the_login_says_the_certificate_is_not_trusted()
    {
        var missing = Path.Combine(_home.Path, "no-such.crt");
        using var app = StartAgainstScriptedServer(trustedRoot: missing);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var (_, noBand) = window.CaptureUntil(s =>
        {
            // Looks at 30 rows starting 40 above the bottom edge. More than ten rows' worth of
            // dark red is needed: at a width of 1600, over 16000 of the 48000 pixels.
            var band = s.Count(0, s.Height - 40, s.Width, 30, c => c >> 16 is > 90 and < 200 && (c >> 8 & 0xFF) < 60);
            return band <= s.Width * 10 ? $"no message band at the bottom ({band} red pixels)" : null;
        }, StartTimeout);
        Assert.True(noBand is null, noBand);

        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);
        var (dialog, problem) = window.CaptureUntil(DialogProblem, StartTimeout);
        dialog.Save("login-untrusted");
        Assert.True(problem is null, problem + "\n" + app.Output);
        Assert.True(app.WaitForLine("start with --trusted-root FILE", StartTimeout) is not null, app.Output);
        Assert.Contains(app.Lines, l => l.Contains($"the trusted root file '{missing}' does not exist", StringComparison.Ordinal));
        // The login failed before the server recorded any request, so the dialog comes from the
        // untrusted certificate and not from a reply.
        Assert.Empty(_server.Requests);

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        // Lines starting with "at " are how .NET prints a stack trace; the failure has to be
        // reported without one.
        Assert.DoesNotContain(app.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_refused_login_shows_the_dialog_whose_button_brings_the_login_panel_back_for_a_new_attempt()
    {
        // Only the login reply is replaced; the tables keep their normal replies for the second
        // attempt.
        _server.On(LoadingReplies.Login, ScriptedReply.WithStatus(403, "{}"));
        using var app = StartAgainstScriptedServer();
        var window = ClickLogin(app, _x.Display);

        var (shot, problem) = window.CaptureUntil(DialogProblem, StartTimeout);
        shot.Save("login-refused");
        Assert.True(problem is null, problem + "\n" + app.Output);

        var (ox, oy) = LoginScreenLayout.DialogButtonCentre;
        window.Click(ox, oy);
        var (back, stillOpen) = window.CaptureUntil(s =>
        {
            // DialogProblem is used the other way round here: null means the dialog is completely
            // visible, so it has not closed yet.
            if (DialogProblem(s) is null) return "the dialog is still shown";
            var (bx, by, bw, bh) = LoginScreenLayout.ButtonFace;
            return IsBlue(s.Dominant(bx, by, bw, bh)) ? null : "the login button did not come back";
        }, StartTimeout);
        back.Save("login-refused-back");
        Assert.True(stillOpen is null, stillOpen);

        // A new attempt goes through once the server lets the player in.
        _server.On(LoadingReplies.Login, LoadingReplies.All(Town.Engine.Raylib.DesktopAppServices.BuildVersion()).First(r => r.Key == LoadingReplies.Login).Value);
        var (lx, ly) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(lx, ly);
        // The scripted server has no sockets: the loading ends where the main socket is tried.
        Assert.True(app.WaitForLine("websocket main close", StartTimeout) is not null, "the second attempt did not load:\n" + app.Output);
        // One login from the refused attempt, with no table asked for after it, then a second
        // login followed by the tables in order.
        Assert.Equal(new[] { LoadingReplies.Login, LoadingReplies.Login }.Concat(LoadingReplies.TableOrder), _server.RequestPaths);

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
    }

    /// <summary>
    /// Returns null when the failure dialog is visible, otherwise the first reason it is not: the
    /// button's main colour, the light paper, then the dark text. Paper alone is not enough,
    /// because a dialog without a message would pass.
    /// </summary>
    private static string? DialogProblem(ScreenImage s)
    {
        var (rx, ry, rw, rh) = LoginScreenLayout.DialogButtonFace;
        var red = s.Dominant(rx, ry, rw, rh);
        if (!(R(red) > 180 && G(red) < 130 && B(red) < 130)) return $"the dialog's button is #{red:X6}, not red";
        var (tx, ty, tw, th) = LoginScreenLayout.DialogText;
        var ink = s.Count(tx, ty, tw, th, c => R(c) < 110 && G(c) < 80 && B(c) < 60);
        var paper = s.Count(tx, ty, tw, th, c => R(c) > 235 && G(c) > 225 && B(c) > 200);
        if (paper < tw * th / 2) return $"no dialog paper behind the text ({paper} pixels)";
        // One per cent of ink is enough, since letters cover little of their area: a region of 400
        // by 100 needs 20000 paper pixels but only 400 dark ones.
        return ink < tw * th / 100 ? $"too few text pixels in the dialog ({ink})" : null;
    }

    /// <summary>
    /// Blue must also lead red by more than 60, so white or light grey, where the channels are
    /// about equal, does not count.
    /// </summary>
    private static bool IsBlue(uint c) => B(c) > 150 && B(c) > R(c) + 60;

    /// <summary>
    /// Colours are packed as 0xRRGGBB: for 0xF2B134 the shift leaves 0xF2, which is 242. The mask
    /// drops anything above the red byte.
    /// </summary>
    private static int R(uint c) => (int)(c >> 16 & 0xFF);

    private static int G(uint c) => (int)(c >> 8 & 0xFF);

    private static int B(uint c) => (int)(c & 0xFF);
}
