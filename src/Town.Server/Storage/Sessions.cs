/*
 * Writes and reads login rows inside the caller's transaction; a new login overwrites the player's
 * former hash through the conflict on player_id.
 */
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The one login session of each player, stored as a hash of its token.</summary>
internal static class Sessions
{
    public static void Replace(DbConnection c, DbTransaction tx, string playerId, string tokenHash, DateTimeOffset now) =>
        c.Exec(tx, "INSERT INTO sessions(player_id, token_hash, created_at) VALUES(@id, @h, @at) " +
                   "ON CONFLICT(player_id) DO UPDATE SET token_hash = excluded.token_hash, created_at = excluded.created_at",
            ("@id", playerId), ("@h", tokenHash), ("@at", Stamp.Store(now)));

    /// <summary>
    /// Null for a player without a row: Scalar then returns null and the cast passes it on.
    /// </summary>
    public static string? HashOf(DbConnection c, DbTransaction tx, string playerId) =>
        c.Scalar(tx, "SELECT token_hash FROM sessions WHERE player_id = @id", ("@id", playerId)) as string;
}
