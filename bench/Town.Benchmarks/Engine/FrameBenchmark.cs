using System.Diagnostics;
using System.Numerics;
using Town.Engine;

namespace Town.Benchmarks.Engine;

/// <summary>
/// One frame of a town-sized scene (600 objects, 80 updating behaviours, 40 UI widgets, 400 sprites in the
/// draw list, 20 point tests) through the engine — loop, fixed step, UI events, layout and the draw-list
/// build — against a plain loop doing the same update work, point tests and sorted sprite list directly.
/// </summary>
public sealed class FrameBenchmark : ITownBenchmark
{
    public string Name => "frame";

    public string Description => "engine frame of a town scene vs the same work in a plain loop (median)";

    public int Run(string[] args)
    {
        var samples = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 400;
        const int framesPerSample = 10;

        var scene = new FrameScene();
        var plain = new PlainFrame();
        using var current = scene.MakeCurrent();
        // Long enough for the JIT to finish tiering both sides up (it waits for calls to settle first).
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 3000 || warm.ElapsedMilliseconds < 1500; i++)
        {
            scene.Frame();
            plain.Frame();
        }

        scene.ResetChecks();
        plain.ResetChecks();
        var engine = new double[samples];
        var baseline = new double[samples];
        long engineBytes = 0;
        for (var s = 0; s < samples; s++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < framesPerSample; i++) scene.Frame();
            var t1 = Stopwatch.GetTimestamp();
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (var i = 0; i < framesPerSample; i++) plain.Frame();
            var t2 = Stopwatch.GetTimestamp();
            engine[s] = (t1 - t0) * 1e6 / Stopwatch.Frequency / framesPerSample;
            baseline[s] = (t2 - t1) * 1e6 / Stopwatch.Frequency / framesPerSample;
        }
        // Both sides ran the same frames since the reset: the same movers' sum and the same hits.
        var (engineCheck, plainCheck) = (scene.Checksum, plain.Checksum);
        var parts = Enumerable.Range(0, 200).Select(_ => scene.FrameParts()).ToArray();
        var e = Median(engine);
        var b = Median(baseline);
        var stats = scene.Describe();
        Console.WriteLine($"scene: {stats}");
        Console.WriteLine($"engine frame   median {e,8:0.0} µs");
        Console.WriteLine($"  of which loop {Median(parts.Select(p => p.Tick).ToArray()),6:0.0} µs, draw lists {Median(parts.Select(p => p.Draw).ToArray()),6:0.0} µs");
        Console.WriteLine($"plain loop     median {b,8:0.0} µs");
        Console.WriteLine($"ratio          {e / b,8:0.00} x   (target <= 2x, frame well under 1000 µs)");
        Console.WriteLine($"allocations    {engineBytes / (double)(samples * framesPerSample),8:0} bytes per engine frame (loop {parts.Average(p => p.TickBytes):0}, draw lists {parts.Average(p => p.DrawBytes):0})");
        var same = Math.Abs(engineCheck - plainCheck) <= 1e-6 * Math.Max(1, Math.Abs(plainCheck));
        Console.WriteLine($"checks: engine {engineCheck:0.###}, plain {plainCheck:0.###} ({(same ? "the same work" : "DIFFERENT work")})");
        return same ? 0 : 1;
    }

    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
