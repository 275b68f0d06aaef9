using System.Collections.Concurrent;

namespace Town.Server.Sockets;

/// <summary>Counters kept in a concurrent dictionary, whose keys leave when they reach zero.</summary>
internal static class Counts
{
    public static void Decrement<TKey>(ConcurrentDictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        while (counts.TryGetValue(key, out var n))
        {
            if (n <= 1)
            {
                if (counts.TryRemove(new KeyValuePair<TKey, int>(key, n))) return;
            }
            else if (counts.TryUpdate(key, n - 1, n))
            {
                return;
            }
        }
    }
}
