using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Town.Desktop.Tests;

namespace Town.Benchmarks.Desktop;

/// <summary>
/// One start of the real desktop program under a benchmark's Xvfb, as the user of <see cref="TempHome"/>:
/// the time to the login screen's first frame and its phases, then (when asked) a click on the login
/// button, the game scene's timing and the program's memory line.
/// </summary>
internal sealed partial class DesktopRun
{
    public double FirstFrameMs { get; private init; }

    /// <summary>The program's own start phases ("Start phases: runtime 120 ms, window 180 ms, …").</summary>
    public IReadOnlyList<(string Phase, double Ms)> Phases { get; private init; } = [];

    /// <summary>From the login answer reaching the game to the game scene's first frame, as the program logs it.</summary>
    public double LoginToGameMs { get; private set; } = double.NaN;

    /// <summary>The program's own phases of that way ("Game phases: tables 20 ms, main socket 60 ms, …").</summary>
    public IReadOnlyList<(string Phase, double Ms)> GamePhases { get; private set; } = [];

    public MemoryLine? Memory { get; private set; }

    /// <summary>The resident size read again <c>settle</c> after the memory line, while the town keeps running; NaN when not asked.</summary>
    public double SettledResidentMiB { get; private set; } = double.NaN;

    public static DesktopRun? Start(XvfbServer x, TempHome home, string[] extra, bool signIn, out string? failure, TimeSpan? settle = null)
    {
        var clock = Stopwatch.StartNew();
        using var app = DesktopProcess.Start(x.Display, home.Path, [.. FreePorts.Args(home.DataDir), .. extra]);
        if (app.WaitForLine(DesktopMarkers.LoginScreenShown, TimeSpan.FromSeconds(60)) is null)
        {
            failure = "the login screen never showed:\n" + app.Output;
            return null;
        }
        var firstFrame = clock.Elapsed.TotalMilliseconds;
        var phases = app.WaitForLine("Start phases:", TimeSpan.FromSeconds(5)) is { } line ? ParsePhases(line, "Start phases:") : [];
        var run = new DesktopRun { FirstFrameMs = firstFrame, Phases = phases };
        var window = XWindow.Find(x.Display, "Town", TimeSpan.FromSeconds(10));
        if (window is null)
        {
            failure = "no window";
            return null;
        }
        if (signIn)
        {
            var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
            window.Click(bx, by);
            if (app.WaitForLine(DesktopMarkers.GameSceneShown, TimeSpan.FromSeconds(60)) is not { } shown)
            {
                failure = "the game scene never showed:\n" + app.Output;
                return null;
            }
            if (AfterLogin().Match(shown) is { Success: true } m) run.LoginToGameMs = Number(m.Groups[1].Value);
            if (app.WaitForLine("Game phases:", TimeSpan.FromSeconds(5)) is { } gameLine) run.GamePhases = ParsePhases(gameLine, "Game phases:");
            if (app.WaitForLine("Memory after sign-in:", TimeSpan.FromSeconds(30)) is { } memory)
            {
                run.Memory = MemoryLine.Parse(memory, ResidentMegabytes(app.Id));
                if (settle is { } wait)
                {
                    Thread.Sleep(wait);
                    run.SettledResidentMiB = ResidentMegabytes(app.Id);
                }
            }
        }
        WindowCloser.RequestClose(x.Display, window.Id);
        app.WaitForExit(TimeSpan.FromSeconds(20));
        failure = null;
        return run;
    }

    public static double ResidentMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    private static List<(string, double)> ParsePhases(string line, string marker) =>
        Phase().Matches(line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..])
            .Select(m => (m.Groups[1].Value.Trim(), Number(m.Groups[2].Value))).ToList();

    internal static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"([a-z ]+?) (-?\d+(?:\.\d+)?) ms")]
    private static partial Regex Phase();

    [GeneratedRegex(@"(-?\d+) ms after the login answer")]
    private static partial Regex AfterLogin();
}
