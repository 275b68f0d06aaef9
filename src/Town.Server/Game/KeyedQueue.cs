using System.Collections.Concurrent;

namespace Town.Server.Game;

/// <summary>
/// Runs the work of each key (a player, a cafe room, a casino table) one item at a time, in arrival
/// order, while different keys run in parallel: the shape of a virtual actor per key. A key's lane is
/// dropped when its last item ends, so keys that come and go leave nothing behind.
/// </summary>
internal sealed class KeyedQueue<TKey> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Lane> _lanes;

    public KeyedQueue(IEqualityComparer<TKey>? comparer = null) => _lanes = new ConcurrentDictionary<TKey, Lane>(comparer);

    /// <summary>Keys with work queued or running.</summary>
    public int ActiveKeys => _lanes.Count;

    public Task<T> RunAsync<T>(TKey key, Func<Task<T>> work)
    {
        while (true)
        {
            var lane = _lanes.GetOrAdd(key, _ => new Lane());
            lock (lane)
            {
                // A lane removed after its last item is not reused: the next item starts a fresh one.
                if (lane.Retired) continue;
                lane.Pending++;
                var next = AfterAsync(lane.Tail, work);
                lane.Tail = next;
                _ = next.ContinueWith(_ => Done(key, lane), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                return next;
            }
        }
    }

    public Task RunAsync(TKey key, Func<Task> work) => RunAsync(key, async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    });

    private void Done(TKey key, Lane lane)
    {
        lock (lane)
        {
            if (--lane.Pending > 0) return;
            lane.Retired = true;
            _lanes.TryRemove(new KeyValuePair<TKey, Lane>(key, lane));
        }
    }

    private static async Task<T> AfterAsync<T>(Task previous, Func<Task<T>> work)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch
        {
            // The previous item's failure is its own caller's business.
        }
        return await work().ConfigureAwait(false);
    }

    private sealed class Lane
    {
        public Task Tail = Task.CompletedTask;
        public int Pending;
        public bool Retired;
    }
}
