using Town.Testing.Server;

namespace Town.Desktop.Tests;

/// <summary>
/// The desktop program against a test server (--host with every port the server bound and its certificate as
/// the trusted root), signed in as an account the test has set up, with loading finished and home settled.
/// </summary>
internal sealed class HostedPlayerWindow
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private HostedPlayerWindow(DesktopProcess app, XWindow window, WindowSteps steps, string token)
    {
        App = app;
        Window = window;
        Steps = steps;
        Token = token;
    }

    public DesktopProcess App { get; }

    public XWindow Window { get; }

    public WindowSteps Steps { get; }

    /// <summary>The sign-in token given on the command line; no line of the program may show it.</summary>
    public string Token { get; }

    public static HostedPlayerWindow SignIn(string display, TempHome home, ServerFixture server, string account, TimeSpan stepTimeout)
    {
        var token = server.Host.IssueSignInToken(account)!;
        var ports = server.Host.Ports;
        var app = DesktopProcess.Start(display, home.Path,
            ["--host", "127.0.0.1", "--token", token, "--trusted-root", server.Host.PublicCertificatePath,
             "--api-port", ports.Api.ToString(), "--game-port", ports.Game.ToString(), "--cafe-port", ports.Cafe.ToString(),
             "--casino-port", ports.Casino.ToString(), "--radio-port", ports.Radio.ToString(), "--radio5-port", ports.Radio5.ToString(),
             "--data-dir", home.DataDir]);
        var window = XWindow.Find(display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.GameSceneShown, StartTimeout) is not null, "the game scene never showed:\n" + app.Output);
        var steps = new WindowSteps(display, g, stepTimeout);
        // Home drawn and settled, so that a first click's change is the click's and not the scene still coming in;
        // the player's own figure, on the left, idles and talks and is left out.
        steps.WaitForStill((g.Width * 2 / 5, 0, g.Width * 3 / 5, g.Height));
        return new HostedPlayerWindow(app, window, steps, token);
    }

    /// <summary>Closes the window as its user would; the program ends cleanly, without a stack trace or the token in its output.</summary>
    public void Close(string display)
    {
        WindowCloser.RequestClose(display, Window.Id);
        Assert.True(App.WaitForExit(TimeSpan.FromSeconds(30)), App.Output);
        Assert.Equal(0, App.ExitCode);
        Assert.DoesNotContain(App.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(App.Lines, l => l.Contains(Token, StringComparison.Ordinal));
    }
}
