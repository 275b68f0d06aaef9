using Town.Engine;

namespace Town.Testing.Server;

/// <summary>The server's clock driven by the game's manual clock: it moves only when a test advances it.</summary>
public sealed class ManualServerClock : TimeProvider
{
    public ManualServerClock(ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    }

    public ManualClock Clock { get; }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(Clock.WallNow, DateTimeKind.Unspecified), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Clock.Advance(by.TotalSeconds);

    public void Advance(double seconds) => Clock.Advance(seconds);
}
