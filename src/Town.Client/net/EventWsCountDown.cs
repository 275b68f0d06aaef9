namespace Town.Client.Net;

/// <summary>Listeners of (string kind, int value), raised on the raising thread in the order they were added.</summary>
public sealed class EventWsCountDown
{
    private readonly ListenerList<Action<string, int>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<string, int> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string, int> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string kind, int value)
    {
        foreach (var listener in _listeners.Snapshot)
        {
            try { listener(kind, value); }
            catch (Exception e) { ListenerList<Action<string, int>>.Failed(typeof(EventWsCountDown), e); }
        }
    }
}
