namespace Town.Engine;

/// <summary>A notification without a value (a button's click): listeners added in code plus calls bound in data.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    internal readonly List<PersistentCall> Persistent = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; calls bound in data stay, as they are part of the scene.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count + Persistent.Count;

    public void Invoke()
    {
        foreach (var p in Persistent.ToArray()) p.Invoke(null, false);
        foreach (var l in _listeners.ToArray()) l();
    }

    internal void CopyFrom(UiEvent other, Func<Component, Component> remap)
    {
        Persistent.Clear();
        foreach (var p in other.Persistent) Persistent.Add(p.WithTarget(remap(p.Target)));
        // Listeners added in code belong to the original's objects; a copy starts without them.
        _listeners.Clear();
    }
}
