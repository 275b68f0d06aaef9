using System.Collections.Concurrent;
using Town.Server.Storage;

namespace Town.Server.Game;

/// <summary>
/// The rows of players who play now, in memory, so that their commands read nothing from the database:
/// each entry is the player's row exactly as last committed. Only work in that player's queue changes
/// an entry (after its commit, or by dropping it), so the memory never runs ahead of the store or lags
/// behind it. A player idle for <see cref="IdleTime"/> on the server clock is dropped and read again
/// from the store at the next command.
/// </summary>
internal sealed class ActivePlayers
{
    public static readonly TimeSpan IdleTime = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, Entry> _players = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private long _nextSweep;

    public ActivePlayers(TimeProvider time)
    {
        _time = time;
        _nextSweep = Now() + IdleTime.Ticks;
    }

    /// <summary>When set, nothing is held: every command reads the store.</summary>
    public bool Off { get; set; }

    /// <summary>Players held now.</summary>
    public int Count => _players.Count;

    /// <summary>Whether the player's row is in memory (and not idle past the drop).</summary>
    public bool Holds(string playerId) => _players.TryGetValue(playerId, out var entry) && !IsIdle(entry, Now());

    /// <summary>A copy of the player's row for one command to work on, or null when it is not in memory.</summary>
    public PlayerRecord? Take(string playerId)
    {
        if (Off) return null;
        var now = Now();
        SweepIfDue(now);
        if (!_players.TryGetValue(playerId, out var entry)) return null;
        if (IsIdle(entry, now))
        {
            _players.TryRemove(new KeyValuePair<string, Entry>(playerId, entry));
            return null;
        }
        entry.LastUsed = now;
        return entry.Row.Copy();
    }

    /// <summary>Holds <paramref name="committed"/> as the player's row: call only with the row as the store has it now.</summary>
    public void Keep(PlayerRecord committed)
    {
        if (!Off) _players[committed.Id] = new Entry(committed.Copy(), Now());
    }

    /// <summary>Forgets the player; the next command reads the row from the store.</summary>
    public void Drop(string playerId) => _players.TryRemove(playerId, out _);

    private void SweepIfDue(long now)
    {
        var due = Interlocked.Read(ref _nextSweep);
        if (now < due || Interlocked.CompareExchange(ref _nextSweep, now + IdleTime.Ticks / 2, due) != due) return;
        foreach (var pair in _players)
            if (IsIdle(pair.Value, now)) _players.TryRemove(pair);
    }

    private static bool IsIdle(Entry entry, long now) => now - entry.LastUsed >= IdleTime.Ticks;

    private long Now() => _time.GetUtcNow().UtcTicks;

    private sealed class Entry(PlayerRecord row, long lastUsed)
    {
        public PlayerRecord Row { get; } = row;

        public long LastUsed { get; set; } = lastUsed;
    }
}
