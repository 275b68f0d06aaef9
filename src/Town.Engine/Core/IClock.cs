namespace Town.Engine;

/// <summary>The time source the game loop reads. Monotonic seconds drive frames; wall time is what pause and resume compare.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Now { get; }

    /// <summary>The wall date and time, local.</summary>
    DateTime WallNow { get; }
}
