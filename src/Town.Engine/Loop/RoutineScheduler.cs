/*
 * Drives routines from one wait to the next. Step advances a routine and records the time, frame
 * or fixed-step count at which its wait began; Ready compares that record with the game's clock.
 * AfterUpdate and AfterFixedStep both go through Resume, which steps the ready routines and then
 * drops finished ones.
 */
namespace Town.Engine;

/// <summary>Resumes timed routines: after each frame's updates, and after each fixed step for those waiting on it.</summary>
internal sealed class RoutineScheduler
{
    private readonly Game _game;
    private readonly List<Routine> _active = new();

    public RoutineScheduler(Game game) => _game = game;

    public int Count => _active.Count;

    public void Start(Routine r)
    {
        if (Step(r)) _active.Add(r);
    }

    /// <summary>Runs the routine to its next wait and arms that wait; false when it ended.</summary>
    private bool Step(Routine r)
    {
        bool more;
        try { more = r.MoveNext(); }
        catch (Exception e)
        {
            _game.Log.Write(GameLogLevel.Error, $"Routine of {r.Owner} failed: {e}");
            r.Stop();
            return false;
        }
        // The second test catches a routine that was stopped by its own code during MoveNext.
        if (!more || r.IsDone) return false;
        var t = _game.Time;
        switch (r.Waiting)
        {
            case Wait.WaitSeconds ws:
                r.WaitUntilTime = (ws.Realtime ? t.UnscaledTime : t.Time) + ws.Seconds;
                break;
            case Wait.WaitFixedStep:
                r.WaitFixedCount = t.FixedStepCount;
                break;
            default:
                // Conditions, waits on another routine and plain yields all land here.
                r.WaitFrame = t.FrameCount;
                break;
        }
        return true;
    }

    private bool Ready(Routine r, bool fixedPhase)
    {
        var t = _game.Time;
        switch (r.Waiting)
        {
            case Wait.WaitFixedStep:
                return fixedPhase && t.FixedStepCount > r.WaitFixedCount;
            // Must stay below the fixed-step case: it holds back every other kind of wait during a
            // fixed step.
            case var _ when fixedPhase:
                return false;
            case Wait.WaitSeconds ws:
                // A 2 second wait armed at time 10 ends in the first frame at or past 12; the
                // small margin absorbs rounding in the summed time.
                return (ws.Realtime ? t.UnscaledTime : t.Time) >= r.WaitUntilTime - 1e-9;
            case Wait.WaitCondition wc:
                if (t.FrameCount <= r.WaitFrame) return false;
                bool v;
                try { v = wc.Condition(); }
                catch (Exception e)
                {
                    _game.Log.Write(GameLogLevel.Error, $"Routine wait condition failed: {e}");
                    r.Stop();
                    return false;
                }
                return wc.Until ? v : !v;
            case Routine other:
                return other.IsDone;
            default:
                return t.FrameCount > r.WaitFrame;
        }
    }

    public void AfterUpdate() => Resume(fixedPhase: false);

    public void AfterFixedStep() => Resume(fixedPhase: true);

    private void Resume(bool fixedPhase)
    {
        // Routines started during this pass have already run to their first wait, so they are left
        // for the next pass.
        var n = _active.Count;
        var holes = false;
        for (var i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.IsDone) { holes = true; continue; }
            if (!Ready(r, fixedPhase)) continue;
            if (!Step(r)) holes = true;
        }
        if (holes) _active.RemoveAll(static r => r.IsDone);
    }
}
