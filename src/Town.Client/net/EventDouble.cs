namespace Town.Client.Net;

/// <summary>Listeners of (string kind, double value), raised on the raising thread in the order they were added.</summary>
public sealed class EventDouble
{
    private readonly ListenerList<Action<string, double>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<string, double> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string, double> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string kind, double value)
    {
        foreach (var listener in _listeners.Snapshot)
        {
            try { listener(kind, value); }
            catch (Exception e) { ListenerList<Action<string, double>>.Failed(typeof(EventDouble), e); }
        }
    }
}
