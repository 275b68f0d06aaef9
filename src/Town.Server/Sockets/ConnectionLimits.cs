using System.Collections.Concurrent;
using System.Net;

namespace Town.Server.Sockets;

/// <summary>
/// Counts what the caps of the listeners need: sockets that listen without having named a session
/// (per remote address and in all), and each player's open sockets.
/// </summary>
internal sealed class ConnectionLimits
{
    private readonly ListenerLimits _limits;
    private readonly ConcurrentDictionary<IPAddress, int> _unnamedByAddress = new();
    private readonly ConcurrentDictionary<string, int> _byPlayer = new(StringComparer.Ordinal);
    private int _unnamed;

    public ConnectionLimits(ListenerLimits limits) => _limits = limits;

    public int Unnamed => Volatile.Read(ref _unnamed);

    /// <summary>Takes a place for a socket that has not named a session; false (nothing taken) when a cap is reached.</summary>
    public bool TryEnterUnnamed(IPAddress address, out string refusal)
    {
        refusal = "";
        if (Interlocked.Increment(ref _unnamed) > _limits.MaxUnnamed)
        {
            Interlocked.Decrement(ref _unnamed);
            refusal = "too many connections without a session";
            return false;
        }
        var full = false;
        _unnamedByAddress.AddOrUpdate(address, 1, (_, n) =>
        {
            full = n >= _limits.MaxUnnamedPerAddress;
            return full ? n : n + 1;
        });
        if (!full) return true;
        Interlocked.Decrement(ref _unnamed);
        refusal = "too many connections without a session from one address";
        return false;
    }

    public void LeaveUnnamed(IPAddress address)
    {
        Interlocked.Decrement(ref _unnamed);
        Decrement(_unnamedByAddress, address);
    }

    /// <summary>Counts one more open socket for the player; false (nothing counted) when the player is at the cap.</summary>
    public bool TryAddPlayerSocket(string playerId)
    {
        var full = false;
        _byPlayer.AddOrUpdate(playerId, 1, (_, n) =>
        {
            full = n >= _limits.MaxSocketsPerPlayer;
            return full ? n : n + 1;
        });
        return !full;
    }

    public void RemovePlayerSocket(string playerId) => Decrement(_byPlayer, playerId);

    private static void Decrement<TKey>(ConcurrentDictionary<TKey, int> counts, TKey key) where TKey : notnull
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
