namespace Town.Engine;

/// <summary>Moves objects' local x over time at constant speed, once per frame after the routines; calls the completion at the end.</summary>
public sealed class TweenRunner
{
    private readonly Game _game;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Game game) => _game = game;

    public int Count => _tweens.Count(t => !t.IsDone);

    /// <summary>Moves <paramref name="target"/>'s local x from where it is to <paramref name="to"/> over <paramref name="seconds"/> of game time.</summary>
    public Tween MoveLocalX(Transform target, float to, float seconds)
    {
        var t = new Tween(target, target.LocalPosition.X, to, seconds);
        _tweens.Add(t);
        if (seconds <= 0) Finish(t);
        return t;
    }

    public Tween MoveLocalX(GameObject target, float to, float seconds) => MoveLocalX(target.Transform, to, seconds);

    /// <summary>Cancels every tween on the object.</summary>
    public void Cancel(GameObject target)
    {
        foreach (var t in _tweens)
            if (t.Target.GameObject == target) t.IsDone = true;
    }

    internal void Update(float dt)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsDone) continue;
            if (t.Target.IsDestroyed) { t.IsDone = true; continue; }
            t.Elapsed += dt;
            if (t.Elapsed >= t.Duration) { Finish(t); continue; }
            var x = t.From + (t.To - t.From) * (t.Elapsed / t.Duration);
            t.Target.LocalPosition = t.Target.LocalPosition with { X = x };
        }
        _tweens.RemoveAll(t => t.IsDone);
    }

    private void Finish(Tween t)
    {
        t.Target.LocalPosition = t.Target.LocalPosition with { X = t.To };
        t.IsDone = true;
        try { t.Completed?.Invoke(); }
        catch (Exception e) { _game.Log.Write(GameLogLevel.Error, $"Tween completion on {t.Target.GameObject} failed: {e}"); }
    }
}
