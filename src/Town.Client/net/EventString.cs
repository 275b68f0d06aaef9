namespace Town.Client.Net;

/// <summary>Listeners of (string kind, string message), raised on the raising thread in the order they were added.</summary>
public sealed class EventString
{
    private readonly ListenerList<Action<string, string>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<string, string> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string, string> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string kind, string message)
    {
        foreach (var listener in _listeners.Snapshot)
        {
            try { listener(kind, message); }
            catch (Exception e) { ListenerList<Action<string, string>>.Failed(typeof(EventString), e); }
        }
    }
}
