using System.Collections.Concurrent;

namespace Town.Server.Game;

/// <summary>
/// Runs each player's work one item at a time, in arrival order, while different players run in
/// parallel: the shape of a virtual actor per player.
/// </summary>
internal sealed class PlayerQueue
{
    private readonly ConcurrentDictionary<string, Lane> _lanes = new(StringComparer.Ordinal);

    public Task<T> RunAsync<T>(string playerId, Func<Task<T>> work)
    {
        var lane = _lanes.GetOrAdd(playerId, _ => new Lane());
        lock (lane)
        {
            var next = AfterAsync(lane.Tail, work);
            lane.Tail = next;
            return next;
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
    }
}
