/*
 * Now counts from construction on a stopwatch, so system time changes move only WallNow.
 */
using System.Diagnostics;

namespace Town.Engine;

/// <summary>The application's real clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public DateTime WallNow => DateTime.Now;
}
