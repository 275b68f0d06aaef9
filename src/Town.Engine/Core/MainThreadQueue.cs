using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>Actions queued from any thread and run in order on the main thread, once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before the call; actions queued while draining wait for the next frame.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) when (onError != null) { onError(e); }
        }
    }
}
