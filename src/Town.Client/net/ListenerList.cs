using Microsoft.Extensions.Logging;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// Listeners kept in the order they were added. Raising walks a snapshot, so listeners may be added or
/// removed from any thread, even by a listener while it runs; a listener that throws is logged and the
/// rest still run.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private T[] _listeners = [];
    private readonly object _gate = new();

    public int Count => Volatile.Read(ref _listeners).Length;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>.</summary>
    public void Remove(T listener)
    {
        lock (_gate)
        {
            var i = Array.LastIndexOf(_listeners, listener);
            if (i < 0) return;
            _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
        }
    }

    public void Clear()
    {
        lock (_gate) _listeners = [];
    }

    public T[] Snapshot => Volatile.Read(ref _listeners);

    public static void Failed(Type eventType, Exception e) =>
        ApiLog.For(Game.CurrentOrNull, eventType).LogError("{Event} listener failed: {Error}", eventType.Name, e.GetType().Name + ": " + e.Message);
}
