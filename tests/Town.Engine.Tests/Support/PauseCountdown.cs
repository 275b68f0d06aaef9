namespace Town.Engine.Tests;

/// <summary>A countdown that makes up for time spent in the background with the wall clock, as the game's timers do.</summary>
public sealed class PauseCountdown : Behaviour
{
    public double Rest = 600;
    private DateTime _paused;

    protected override void Start() => StartRoutine(Tick());

    private System.Collections.IEnumerator Tick()
    {
        while (Rest > 0)
        {
            Rest -= 1;
            yield return Wait.Seconds(1);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _paused = Game.Clock.WallNow;
        else Rest -= (Game.Clock.WallNow - _paused).TotalSeconds;
    }
}
