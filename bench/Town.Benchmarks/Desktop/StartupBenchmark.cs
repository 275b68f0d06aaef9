using System.Diagnostics;
using Town.Desktop.Tests;

namespace Town.Benchmarks.Desktop;

/// <summary>
/// Starts the real desktop program several times under a private Xvfb, as one user: time from process
/// start to the login screen's first full frame, then clicks the login button and reads resident memory
/// once the player is loaded and the game scene's first frame is shown. The first start is a new
/// user's (nothing cached, a new player); the medians are of the starts after it.
/// </summary>
public sealed class StartupBenchmark : ITownBenchmark
{
    public string Name => "startup";

    public string Description => "desktop program: start to first login frame, and resident memory after loading (medians)";

    public int Run(string[] args)
    {
        // startup [RUNS] [program options...], e.g. startup 5 --quality Good
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 6;
        var extra = args.Length > 1 ? args[1..] : [];
        if (XvfbServer.MissingTools() is { } missing)
        {
            Console.WriteLine($"startup: cannot run: {missing}");
            return 1;
        }
        using var x = XvfbServer.Start();
        using var home = new TempHome();
        var firstFrame = new List<double>();
        var loaded = new List<double>();
        var rss = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            using var app = DesktopProcess.Start(x.Display, home.Path, [.. FreePorts.Args(home.DataDir), .. extra]);
            if (app.WaitForLine(DesktopMarkers.LoginScreenShown, TimeSpan.FromSeconds(60)) is null)
            {
                Console.WriteLine("startup: the login screen never showed:\n" + app.Output);
                return 1;
            }
            firstFrame.Add(clock.Elapsed.TotalMilliseconds);

            var window = XWindow.Find(x.Display, "Town", TimeSpan.FromSeconds(10));
            if (window is null) { Console.WriteLine("startup: no window"); return 1; }
            var (bx, by) = LoginScreenLayout.LoginButton(window.Geometry());
            window.Click(bx, by);
            if (app.WaitForLine(DesktopMarkers.GameSceneShown, TimeSpan.FromSeconds(60)) is null)
            {
                Console.WriteLine("startup: loading did not finish:\n" + app.Output);
                return 1;
            }
            loaded.Add(clock.Elapsed.TotalMilliseconds);
            rss.Add(ResidentMegabytes(app.Id));
            WindowCloser.RequestClose(x.Display, window.Id);
            app.WaitForExit(TimeSpan.FromSeconds(20));
            Console.WriteLine($"  run {i + 1}: first frame {firstFrame[^1]:0} ms, loaded {loaded[^1]:0} ms, RSS {rss[^1]:0.0} MiB");
        }
        Console.WriteLine($"startup (new user): first login frame {firstFrame[0]:0} ms; player loaded {loaded[0]:0} ms; resident memory after loading {rss[0]:0.0} MiB");
        if (runs > 1)
            Console.WriteLine($"startup: first login frame median {Median(firstFrame[1..]):0} ms; start to player loaded median {Median(loaded[1..]):0} ms; resident memory after loading median {Median(rss[1..]):0.0} MiB ({runs - 1} starts after the first)");
        return 0;
    }

    private static double ResidentMegabytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
