using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>Actions queued from any thread and run in order on the main thread, once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    // Set by every enqueue, so a host waiting between frames wakes at once rather than at its next poll.
    private readonly ManualResetEventSlim _arrived = new(false);

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _arrived.Set();
    }

    public int Count => _queue.Count;

    /// <summary>
    /// Blocks until an action is queued or <paramref name="timeout"/> has passed; true when one is waiting.
    /// Returns at once when the queue already holds one. For the single thread that drains the queue.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        _arrived.Reset();
        // Checked after the reset: an action queued from here on sets the event again.
        if (!_queue.IsEmpty) return true;
        return _arrived.Wait(timeout) || !_queue.IsEmpty;
    }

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
