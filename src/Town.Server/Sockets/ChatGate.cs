using System.Collections.Concurrent;

namespace Town.Server.Sockets;

/// <summary>
/// One chat allowance per player, shared by all of the player's connections and by every chat
/// (global and cafe): a burst, refilled at a steady rate on the server's clock. A line over the
/// allowance is not passed on.
/// </summary>
internal sealed class ChatGate
{
    private readonly TimeProvider _time;
    private readonly int _burst;
    private readonly double _perSecond;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    public ChatGate(TimeProvider time, int burst, double perSecond)
    {
        _time = time;
        _burst = burst;
        _perSecond = perSecond;
    }

    /// <summary>True when the player may send one more line now (and it is counted).</summary>
    public bool Admit(string playerId)
    {
        var now = _time.GetUtcNow();
        var bucket = _buckets.GetOrAdd(playerId, _ => new Bucket(_burst, now));
        lock (bucket)
        {
            var elapsed = (now - bucket.Stamp).TotalSeconds;
            if (elapsed > 0) bucket.Tokens = Math.Min(_burst, bucket.Tokens + elapsed * _perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset stamp)
    {
        public double Tokens = tokens;
        public DateTimeOffset Stamp = stamp;
    }
}
