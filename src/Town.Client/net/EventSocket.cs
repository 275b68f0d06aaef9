namespace Town.Client.Net;

/// <summary>Listeners of (int code), raised on the raising thread in the order they were added.</summary>
public sealed class EventSocket
{
    private readonly ListenerList<Action<int>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<int> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<int> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(int code)
    {
        foreach (var listener in _listeners.Snapshot)
        {
            try { listener(code); }
            catch (Exception e) { ListenerList<Action<int>>.Failed(typeof(EventSocket), e); }
        }
    }
}
