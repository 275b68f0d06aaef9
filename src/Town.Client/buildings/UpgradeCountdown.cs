using System.Collections;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Engine;

namespace Town.Client.Buildings;

/// <summary>
/// The countdown of one timed upgrade (the home, the car house, a quarter): the seconds left, counted down
/// once a second in game time, with the time spent in the background taken off on return. The first second
/// goes at once, so the client asks for completion about a second before the server's end.
/// </summary>
public abstract class UpgradeCountdown : Behaviour
{
    public double CurrentResttime;
    public bool isStarted;
    public DateTime pauseDateTime;

    [NotCopied] private Routine? _counter;

    /// <summary>
    /// Seconds left of a step of <paramref name="minutes"/> that started at <paramref name="timeAdded"/>, at the
    /// server's <paramref name="currentTime"/>; the full time when the stamps cannot be read (the server decides).
    /// </summary>
    public static double RestSeconds(double minutes, string? timeAdded, string? currentTime) =>
        minutes * 60 - (GoodsTime.TrySecondsBetween(timeAdded, currentTime, out var passed) ? passed : 0);

    /// <summary>The row of a level table that leads from <paramref name="level"/> to the next, or null.</summary>
    public static T? NextStep<T>(IEnumerable<T>? rows, int level) where T : BaseLevelRow =>
        rows?.FirstOrDefault(r => r != null && r.Level == level + 1);

    /// <summary>"h:mm:ss", hours modulo 24.</summary>
    public static string Format(double restSeconds) => GoodsTime.Format(restSeconds);

    /// <summary>Starts the one-second routine, replacing one still running.</summary>
    protected void StartCounter()
    {
        StopRoutine(_counter);
        _counter = StartRoutine(Counter());
    }

    public IEnumerator Counter()
    {
        while (CurrentResttime > 0)
        {
            CurrentResttime -= 1;
            yield return Wait.Seconds(1);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!isStarted) return;
        if (paused) pauseDateTime = Game.Clock.WallNow;
        else CurrentResttime -= (Game.Clock.WallNow - pauseDateTime).TotalSeconds;
    }
}
