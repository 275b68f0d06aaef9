using System.Collections.Concurrent;
using Town.Server.Security;
using Town.Server.Storage;

namespace Town.Server.Game;

/// <summary>
/// Checks a player id and login token against that player's session. The database holds the truth
/// (a hash of the token); this keeps a copy of the hashes so that every command need not read it.
/// </summary>
internal sealed class SessionRegistry
{
    public const int MaxIdLength = 64;
    private readonly ITownStore _db;
    private readonly ConcurrentDictionary<string, string> _hashes = new(StringComparer.Ordinal);

    public SessionRegistry(ITownStore db) => _db = db;

    /// <summary>
    /// False in a cluster: a login on another silo replaces the session in the store, so every check reads it there.
    /// </summary>
    public bool Caches { get; init; } = true;

    public bool IsValid(string? playerId, string? token)
    {
        if (string.IsNullOrEmpty(playerId) || playerId.Length > MaxIdLength || string.IsNullOrEmpty(token)) return false;
        if (!Caches || !_hashes.TryGetValue(playerId, out var hash))
        {
            hash = _db.Read((c, tx) => Sessions.HashOf(c, tx, playerId));
            if (hash is null) return false;
            if (Caches) _hashes[playerId] = hash;
        }
        return SessionTokens.Matches(token, hash);
    }

    /// <summary>A login replaced the player's earlier session (raised after the new one is in force).</summary>
    public event Action<string>? Replaced;

    /// <summary>Called after the login's transaction committed.</summary>
    public void Remember(string playerId, string hash)
    {
        if (Caches) _hashes[playerId] = hash;
        Replaced?.Invoke(playerId);
    }
}
