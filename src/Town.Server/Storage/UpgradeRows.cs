/*
 * Reads and writes upgrade rows inside the caller's transaction, so a change lasts only once the
 * caller commits. Start adds a row, Load and Get read it back, and Finish deletes it.
 */
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The running upgrades of a player, at most one per track.</summary>
internal static class UpgradeRows
{
    /// <summary>
    /// Sets no order, so callers must not rely on one. Reader indexes follow the SELECT's column
    /// order.
    /// </summary>
    public static List<RunningUpgrade> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT track, target, level, started_at, minutes FROM upgrades WHERE player_id = @id",
            r => new RunningUpgrade(r.GetString(0), r.GetString(1), r.GetInt32(2), Stamp.Read(r.GetString(3)), r.GetDouble(4)),
            ("@id", playerId));

    /// <summary>
    /// Reads all the player's rows and picks the track in memory, by exact, case-sensitive match.
    /// </summary>
    public static RunningUpgrade? Get(DbConnection c, DbTransaction tx, string playerId, string track) =>
        Load(c, tx, playerId).FirstOrDefault(u => u.Track == track);

    /// <summary>
    /// A plain insert: it never replaces an upgrade already running on the track.
    /// </summary>
    public static void Start(DbConnection c, DbTransaction tx, string playerId, RunningUpgrade upgrade) =>
        c.Exec(tx, "INSERT INTO upgrades(player_id, track, target, level, started_at, minutes) VALUES(@id, @t, @g, @l, @at, @m)",
            ("@id", playerId), ("@t", upgrade.Track), ("@g", upgrade.Target), ("@l", upgrade.Level),
            ("@at", Stamp.Store(upgrade.StartedAt)), ("@m", upgrade.Minutes));

    /// <summary>
    /// Deletes whether or not the minutes have passed, and raises no level itself: the caller does
    /// both checks and effects.
    /// </summary>
    public static void Finish(DbConnection c, DbTransaction tx, string playerId, string track) =>
        c.Exec(tx, "DELETE FROM upgrades WHERE player_id = @id AND track = @t", ("@id", playerId), ("@t", track));
}
