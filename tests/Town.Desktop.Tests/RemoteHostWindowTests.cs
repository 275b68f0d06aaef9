/*
 * Runs the desktop program against a server hosted by the test, giving it the host, both ports,
 * the certificate to trust and a sign-in token as arguments. PlaysAgainstTheHost serves two tests,
 * with the token passed directly or through a file, and checks that the program made no server or
 * data directory of its own. The other test signs the same account in a second time and follows
 * the window from the notice back to the login panel. In both paths the server is declared before
 * the process, so it is disposed after it and outlives the program.
 */
using Town.Testing.Server;

namespace Town.Desktop.Tests;

/// <summary>With --host the program starts no server of its own and signs in with the token it was given.</summary>
public sealed class RemoteHostWindowTests : IClassFixture<XDisplayFixture>
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly XDisplayFixture _x;

    public RemoteHostWindowTests(XDisplayFixture x) => _x = x;

    [WindowFact]
    public Task Plays_against_the_given_host_with_its_token_and_starts_nothing() => PlaysAgainstTheHost(fromFile: false);

    [WindowFact]
    public Task Plays_against_the_given_host_with_a_token_read_from_a_file_that_stays_out_of_the_process_list() =>
        PlaysAgainstTheHost(fromFile: true);

    private async Task PlaysAgainstTheHost(bool fromFile)
    {
        await using var server = await ServerFixture.StartAsync("default");
        var token = server.Host.IssueSignInToken("Remote")!;
        using var home = new TempHome();
        var tokenFile = System.IO.Path.Combine(home.Path, "token");
        // The newline is what an editor or a shell command usually leaves behind; sign-in works
        // only if the program strips it.
        if (fromFile) File.WriteAllText(tokenFile, token + "\n");
        string[] tokenArgs = fromFile ? ["--token-file", tokenFile] : ["--token", token];
        using var app = DesktopProcess.Start(_x.Display, home.Path,
            ["--host", "127.0.0.1", .. tokenArgs, "--trusted-root", server.Host.PublicCertificatePath,
             "--api-port", server.Host.ApiPort.ToString(), "--game-port", server.Host.GamePort.ToString(), "--data-dir", home.DataDir]);
        // On Linux this file holds the arguments of the running process, which other users may be
        // able to read. With --token the token is bound to be there, so only the file case is
        // checked.
        if (fromFile && OperatingSystem.IsLinux())
            Assert.DoesNotContain(token, File.ReadAllText($"/proc/{app.Id}/cmdline"));

        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("Embedded server") || l.Contains("Town server on"));
        // The folder was named with --data-dir at the start, so this also shows that naming it is
        // not enough to create it.
        Assert.False(Directory.Exists(home.DataDir), "a data directory was made although no server was started");
        Assert.DoesNotContain(app.Lines, l => l.Contains(token));
    }

    [WindowFact]
    public async Task Signed_in_on_another_device_the_window_goes_back_to_the_login_screen_and_says_why()
    {
        await using var server = await ServerFixture.StartAsync("default");
        var token = server.Host.IssueSignInToken("Twin")!;
        using var home = new TempHome();
        using var app = DesktopProcess.Start(_x.Display, home.Path,
            "--host", "127.0.0.1", "--token", token, "--trusted-root", server.Host.PublicCertificatePath,
            "--api-port", server.Host.ApiPort.ToString(), "--game-port", server.Host.GamePort.ToString(), "--data-dir", home.DataDir);
        var window = XWindow.Find(_x.Display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
        window.Click(bx, by);
        // Waits for the socket to open instead of the end of loading, because an open socket is
        // what the second sign-in must close.
        Assert.True(app.WaitForLine("main open", StartTimeout) is not null, "the main socket never opened:\n" + app.Output);
        // The server ties a socket to its player on the socket's first command, sent just after the open: a second
        // sign-in before that finds no socket of the player's to close.
        var id = (string)server.Scalar("SELECT id FROM players WHERE account = $a", ("$a", "Twin"))!;
        // Polls the server's own state, since the open line in the program's output does not show
        // that the first command has arrived.
        Assert.True(WindowSteps.WithinSeconds(StartTimeout.TotalSeconds, () => server.HoldsGameSocketOf(id)),
            "the server never tied the main socket to the player:\n" + app.Output);

        // The same account signs in on another device.
        await server.LoginAsync("Twin");

        var (shot, problem) = window.CaptureUntil(s =>
        {
            var (rx, ry, rw, rh) = LoginScreenLayout.DialogButtonFace;
            var red = s.Dominant(rx, ry, rw, rh);
            // Red must be strong and both other channels weak: 0xD04030 passes with 208, 64 and
            // 48, while an orange 0xF0A040 fails because its green is 160.
            if (!(R(red) > 180 && G(red) < 130 && B(red) < 130)) return $"no red dialog button (#{red:X6})";
            var (tx, ty, tw, th) = LoginScreenLayout.DialogText;
            // Dark pixels must fill at least a hundredth of the text area: in 300 × 100, 299 are
            // too few and 300 are enough. This shows that some text is drawn, not which; the
            // wording is checked in the output below.
            return s.Count(tx, ty, tw, th, c => R(c) < 110 && G(c) < 80 && B(c) < 60) < tw * th / 100 ? "no text in the dialog" : null;
        }, StartTimeout);
        shot.Save("elsewhere");
        Assert.True(problem is null, problem + "\n" + app.Output);
        Assert.True(app.WaitForLine("Signed in on another device", StartTimeout) is not null, app.Output);
        // The dialog alone would not show how the connection ended, so the logged close of the
        // main socket must carry this code too.
        Assert.Contains(app.Lines, l => l.Contains("main close 4001", StringComparison.Ordinal));

        // The dialog closes onto the login panel; nothing tried to reconnect meanwhile.
        var (ox, oy) = LoginScreenLayout.DialogButtonCentre;
        window.Click(ox, oy);
        // The picture is dropped because only the verdict counts. The button's face passes when
        // blue is above 150 and more than 60 above red.
        var (_, notBack) = window.CaptureUntil(s =>
        {
            var (fx, fy, fw, fh) = LoginScreenLayout.ButtonFace;
            var face = s.Dominant(fx, fy, fw, fh);
            return B(face) > 150 && B(face) > R(face) + 60 ? null : "the login button is not back";
        }, StartTimeout);
        Assert.True(notBack is null, notBack);
        // Checked only once the login button is back, so the output covers the whole time the
        // dialog was open.
        Assert.DoesNotContain(app.Lines, l => l.Contains("reconnect:::", StringComparison.Ordinal));

        WindowCloser.RequestClose(_x.Display, window.Id);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), app.Output);
        Assert.Equal(0, app.ExitCode);
        // The token was an argument here, so this makes sure the program does not echo its
        // arguments into its output.
        Assert.DoesNotContain(app.Lines, l => l.Contains(token));
    }

    /// <summary>
    /// Takes red from bits 16 to 23 of a 0xRRGGBB colour; the mask drops anything above them.
    /// </summary>
    private static int R(uint c) => (int)(c >> 16 & 0xFF);

    private static int G(uint c) => (int)(c >> 8 & 0xFF);

    private static int B(uint c) => (int)(c & 0xFF);
}
