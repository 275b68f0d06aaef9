using System.Globalization;
using Town.Desktop.Tests;

namespace Town.Benchmarks.Desktop;

/// <summary>
/// Resident memory of the real desktop program after sign-in (embedded server, the quality asked for or
/// the default), a few seconds after the game scene is shown, with its parts as the program reports them:
/// the managed heap, the sprite textures and the native rest. The baseline, in the same run: a bare raylib
/// program that loads and draws the very textures the game rasterised (its disk cache), nothing else.
/// </summary>
public sealed class MemoryBenchmark : ITownBenchmark
{
    // How long after the memory line the resident size is read again, so that growth after it shows.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(10);

    public string Name => "memory";

    public string Description => "resident memory after sign-in and its parts (GC heap, textures, fonts, native) vs bare raylib drawing the same textures";

    public int Run(string[] args)
    {
        // memory [RUNS] [program options...], e.g. memory 3 --quality Good
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        var extra = args.Length > 1 ? args[1..] : [];
        if (XvfbServer.MissingTools() is { } missing)
        {
            Console.WriteLine($"memory: cannot run: {missing}");
            return 1;
        }
        using var x = XvfbServer.Start();
        using var home = new TempHome();
        var lines = new List<MemoryLine>();
        var settled = new List<double>();
        var bare = new List<double>();
        var cache = Path.Combine(home.Path, ".cache", "town", "sprites");
        // The first start is a new user's: it rasterises and fills the cache; the measured ones come after it.
        for (var i = 0; i <= runs; i++)
        {
            if (DesktopRun.Start(x, home, extra, signIn: true, out var failure, Settle) is not { } run || run.Memory is not { } m)
            {
                Console.WriteLine("memory: " + (failure ?? "no memory line from the program"));
                return 1;
            }
            var b = BareRaylib.Measure(x.Display, cache)?.ResidentMiB ?? double.NaN;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(i == 0 ? "new user " : $"start {i}  ")}: resident {m.ResidentMiB:0.0} MiB (GC heap {m.GcHeapMiB:0.0}, committed {m.GcCommittedMiB:0.0}, " +
                $"textures {m.TexturesMiB:0.0}, fonts {m.FontsMiB:0.0}, other native {m.OtherNativeMiB:0.0}), {run.SettledResidentMiB:0.0} MiB {Settle.TotalSeconds:0} s later; bare raylib {b:0.0} MiB"));
            if (i == 0) continue;
            lines.Add(m);
            settled.Add(run.SettledResidentMiB);
            bare.Add(b);
        }
        var resident = Stats.Median(lines.Select(l => l.ResidentMiB));
        var bareMedian = Stats.Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: resident after sign-in median {resident:0.0} MiB; GC heap {Stats.Median(lines.Select(l => l.GcHeapMiB)):0.0} MiB " +
            $"(committed {Stats.Median(lines.Select(l => l.GcCommittedMiB)):0.0}), textures {Stats.Median(lines.Select(l => l.TexturesMiB)):0.0} MiB, " +
            $"fonts {Stats.Median(lines.Select(l => l.FontsMiB)):0.0} MiB, " +
            $"other native {Stats.Median(lines.Select(l => l.OtherNativeMiB)):0.0} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: resident {Settle.TotalSeconds:0} s after that, the town still running: median {Stats.Median(settled):0.0} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: bare raylib with the same {Directory.GetFiles(cache, "*.png").Length} textures median {bareMedian:0.0} MiB; ratio {resident / bareMedian:F2} ({runs} starts after the new user's)"));
        return 0;
    }
}
