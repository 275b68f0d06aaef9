using System.Globalization;
using Town.Desktop.Tests;

namespace Town.Benchmarks.Desktop;

/// <summary>
/// Starts the real desktop program several times under a private Xvfb: first as a new user (fresh home,
/// data and cache folders), then as the same user again. Reports the time from process start to the
/// login screen's first frame with the program's own phases, and, after a click on the login button, the
/// time from the login answer to the game scene's first frame. The baseline, measured in the same run, is
/// the floor of any start: a bare raylib program (the same runtime start) that opens the same window and
/// draws its first frame.
/// </summary>
public sealed class StartupBenchmark : ITownBenchmark
{
    public string Name => "startup";

    public string Description => "start to the login screen's first frame, new and returning user, vs a bare raylib window; login answer to game scene";

    public int Run(string[] args)
    {
        // startup [RUNS] [program options...], e.g. startup 5 --quality Good
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var extra = args.Length > 1 ? args[1..] : [];
        if (XvfbServer.MissingTools() is { } missing)
        {
            Console.WriteLine($"startup: cannot run: {missing}");
            return 1;
        }
        using var x = XvfbServer.Start();
        var fresh = new List<DesktopRun>();
        var again = new List<DesktopRun>();
        var bare = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Each round: a new user's start, the same user's second start, and the bare window, interleaved
            // so that all three see the same machine.
            using var home = new TempHome();
            foreach (var list in new[] { fresh, again })
            {
                if (DesktopRun.Start(x, home, extra, signIn: true, out var failure) is not { } run)
                {
                    Console.WriteLine("startup: " + failure);
                    return 1;
                }
                list.Add(run);
            }
            bare.Add(BareRaylib.Measure(x.Display, Path.Combine(home.Path, "no-textures"), frames: 1)?.FirstFrameMs ?? double.NaN);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {i + 1}: new user {fresh[^1].FirstFrameMs:0} ms, returning {again[^1].FirstFrameMs:0} ms, bare raylib {bare[^1]:0} ms; " +
                $"login answer to game scene {fresh[^1].LoginToGameMs:0} / {again[^1].LoginToGameMs:0} ms"));
        }
        var bareMedian = Stats.Median(bare);
        Report("new user", fresh, bareMedian);
        Report("returning user", again, bareMedian);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: bare raylib window, first frame median {bareMedian:0} ms ({runs} runs)"));
        var toGame = Stats.Median(fresh.Concat(again).Select(r => r.LoginToGameMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: login answer to game scene shown median {toGame:0} ms ({fresh.Count + again.Count} sign-ins; the nine tables alone: see the loading benchmark)"));
        var signIns = fresh.Concat(again).ToList();
        var gamePhases = signIns.SelectMany(r => r.GamePhases.Select(p => p.Phase)).Distinct()
            .Select(name => $"{name} {Stats.Median(signIns.Select(r => r.GamePhases.FirstOrDefault(q => q.Phase == name).Ms)):0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: login answer to game scene, phases (median ms): {string.Join(", ", gamePhases)}"));
        return 0;
    }

    private static void Report(string who, List<DesktopRun> runs, double bare)
    {
        var median = Stats.Median(runs.Select(r => r.FirstFrameMs));
        var phases = runs[0].Phases.Select(p => p.Phase).Distinct()
            .Select(name => $"{name} {Stats.Median(runs.Select(r => r.Phases.FirstOrDefault(q => q.Phase == name).Ms)):0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup ({who}): first login frame median {median:0} ms, ratio to bare raylib {median / bare:F2}; phases (median ms): {string.Join(", ", phases)}"));
    }
}
