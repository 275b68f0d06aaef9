namespace Town.Engine;

/// <summary>A notification carrying a value (a toggle's state, a slider's value, an input's text).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    internal readonly List<PersistentCall> Persistent = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count + Persistent.Count;

    public void Invoke(T value)
    {
        foreach (var p in Persistent.ToArray()) p.Invoke(value, true);
        foreach (var l in _listeners.ToArray()) l(value);
    }

    internal void CopyFrom(UiEvent<T> other, Func<Component, Component> remap)
    {
        Persistent.Clear();
        foreach (var p in other.Persistent) Persistent.Add(p.WithTarget(remap(p.Target)));
        // Listeners added in code belong to the original's objects; a copy starts without them.
        _listeners.Clear();
    }
}
