namespace Town.Desktop.Tests;

/// <summary>
/// The start most window tests share: the desktop program on free ports with its embedded server, the login
/// button, the first-login name typed with the real keyboard, and home with the naming panel gone.
/// </summary>
internal sealed class NamedPlayerWindow : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly (int X, int Y) NameField = (800, 556);
    private static readonly (int X, int Y) NameConfirm = (800, 651);

    private readonly string _display;

    private NamedPlayerWindow(string display, DesktopProcess app, XWindow window, WindowSteps steps, EmbeddedDatabase db, ScreenImage home)
    {
        _display = display;
        App = app;
        Window = window;
        Steps = steps;
        Db = db;
        Home = home;
    }

    public DesktopProcess App { get; }

    public XWindow Window { get; }

    public WindowSteps Steps { get; }

    public EmbeddedDatabase Db { get; }

    /// <summary>The first picture of home after naming.</summary>
    public ScreenImage Home { get; }

    public static NamedPlayerWindow Start(string display, TempHome home, string account, string name, TimeSpan stepTimeout, params string[] args)
    {
        var (app, window, steps, db) = SignIn(display, home, account, stepTimeout, args);
        steps.WaitFor(s => LightFace(s) > 40000, "the naming panel");
        for (var attempt = 0; attempt < 3 && !Named(db); attempt++)
        {
            window.Click(NameField.X, NameField.Y);
            Type(display, window, name);
            window.Click(NameConfirm.X, NameConfirm.Y);
            WindowSteps.WithinSeconds(8, () => Named(db));
        }
        steps.Until(() => Named(db), "the name stored");
        var shown = steps.WaitFor(s => LightFace(s) < 20000, "home without the naming panel");
        return new NamedPlayerWindow(display, app, window, steps, db, shown);
    }

    /// <summary>
    /// The program started again for the player named in an earlier run of the same home, after the test has
    /// changed the data directory while it was stopped: signed in and at home, no naming panel.
    /// </summary>
    public static NamedPlayerWindow Resume(string display, TempHome home, string account, TimeSpan stepTimeout, params string[] args)
    {
        var (app, window, steps, db) = SignIn(display, home, account, stepTimeout, args);
        Assert.True(app.WaitForLine(DesktopMarkers.GameSceneShown, StartTimeout) is not null, "the game scene never showed:\n" + app.Output);
        var shown = steps.WaitFor(s => LightFace(s) < 20000, "home");
        return new NamedPlayerWindow(display, app, window, steps, db, shown);
    }

    private static (DesktopProcess, XWindow, WindowSteps, EmbeddedDatabase) SignIn(string display, TempHome home, string account, TimeSpan stepTimeout, string[] args)
    {
        var app = DesktopProcess.Start(display, home.Path, [.. FreePorts.Args(home.DataDir), "--account", account, .. args]);
        var window = XWindow.Find(display, "Town", StartTimeout, () => !app.HasExited);
        Assert.True(window is not null, "no window titled Town appeared:\n" + app.Output);
        Assert.True(app.WaitForLine(DesktopMarkers.LoginScreenShown, StartTimeout) is not null, "the login screen never showed:\n" + app.Output);
        var g = window.Geometry();
        var steps = new WindowSteps(display, g, stepTimeout);
        window.Click(LoginScreenLayout.LoginButton(g).X, LoginScreenLayout.LoginButton(g).Y);
        Assert.True(app.WaitForLine(DesktopMarkers.LoadingFinished, StartTimeout) is not null, "loading did not reach its end:\n" + app.Output);
        return (app, window, steps, new EmbeddedDatabase(System.IO.Path.Combine(home.DataDir, "town.db")));
    }

    /// <summary>Types with the real keyboard into the window's focused field.</summary>
    public void Type(string text) => Type(_display, Window, text);

    /// <summary>Closes the window as its user would and checks the program ended cleanly.</summary>
    public void CloseAndCheckExit()
    {
        WindowCloser.RequestClose(_display, Window.Id);
        Assert.True(App.WaitForExit(TimeSpan.FromSeconds(30)), App.Output);
        Assert.Equal(0, App.ExitCode);
        Assert.DoesNotContain(App.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    public void Dispose() => App.Dispose();

    private static void Type(string display, XWindow window, string text)
    {
        ExternalTool.RunText("xdotool", ["windowfocus", window.Id], display, TimeSpan.FromSeconds(10));
        ExternalTool.RunText("xdotool", ["type", "--delay", "60", text], display, TimeSpan.FromSeconds(10));
    }

    private static bool Named(EmbeddedDatabase db) => db.Long("SELECT named FROM players") == 1;

    private static int LightFace(ScreenImage s) =>
        s.Count(500, 150, 600, 500, c => WindowSteps.R(c) > 240 && WindowSteps.G(c) > 230 && WindowSteps.B(c) > 200);
}
