namespace Town.Engine;

/// <summary>A running tween; add a completion with <see cref="SetOnComplete"/>.</summary>
public sealed class Tween
{
    internal Tween(Transform target, float from, float to, float seconds)
    {
        Target = target;
        From = from;
        To = to;
        Duration = seconds;
    }

    public Transform Target { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public bool IsDone { get; internal set; }
    internal Action? Completed;

    public Tween SetOnComplete(Action onComplete)
    {
        Completed = onComplete;
        return this;
    }

    /// <summary>Stops where it is, without the completion.</summary>
    public void Cancel() => IsDone = true;
}
