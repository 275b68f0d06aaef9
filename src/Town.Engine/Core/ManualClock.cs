namespace Town.Engine;

/// <summary>A clock that only moves when told to; tests advance it instead of sleeping.</summary>
public sealed class ManualClock : IClock
{
    private readonly object _gate = new();
    private double _now;
    private DateTime _wall;

    public ManualClock(DateTime? wallStart = null)
    {
        _wall = wallStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public double Now { get { lock (_gate) return _now; } }

    public DateTime WallNow { get { lock (_gate) return _wall; } }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (_gate)
        {
            _now += seconds;
            _wall = _wall.AddSeconds(seconds);
        }
    }

    /// <summary>Moves only the wall time, as while the application sat in the background.</summary>
    public void AdvanceWallOnly(double seconds)
    {
        lock (_gate) _wall = _wall.AddSeconds(seconds);
    }
}
