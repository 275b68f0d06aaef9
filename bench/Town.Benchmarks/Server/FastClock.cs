using System.Diagnostics;

namespace Town.Benchmarks.Server;

/// <summary>A server clock that runs a fixed number of times faster than real time, so selling times pass quickly.</summary>
internal sealed class FastClock(double factor) : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Factor => factor;

    public override DateTimeOffset GetUtcNow() =>
        _start + Stopwatch.GetElapsedTime(_origin) * factor;
}
