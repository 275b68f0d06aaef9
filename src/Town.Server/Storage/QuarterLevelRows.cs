/*
 * Reads and upserts one level per player and quarter inside the caller's transaction, with the
 * level 1 default applied on reading, not stored.
 */
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The levels of a player's quarters; a quarter without a row is at level 1.</summary>
internal static class QuarterLevelRows
{
    /// <summary>
    /// Quarters without a row are missing from the dictionary, so the caller has to supply level 1
    /// for them.
    /// </summary>
    public static Dictionary<string, int> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT quarter, level FROM quarter_levels WHERE player_id = @id", r => (Quarter: r.GetString(0), Level: r.GetInt32(1)), ("@id", playerId))
            .ToDictionary(x => x.Quarter, x => x.Level, StringComparer.Ordinal);

    public static int Level(DbConnection c, DbTransaction tx, string playerId, string quarter) =>
        c.Scalar(tx, "SELECT level FROM quarter_levels WHERE player_id = @id AND quarter = @q", ("@id", playerId), ("@q", quarter)) is long level
            ? (int)level
            : 1;

    /// <summary>
    /// Stores the level as given, not as a step up: 3 over a stored 2 leaves one row at 3.
    /// </summary>
    public static void Set(DbConnection c, DbTransaction tx, string playerId, string quarter, int level) =>
        c.Exec(tx, """
            INSERT INTO quarter_levels(player_id, quarter, level) VALUES(@id, @q, @l)
            ON CONFLICT(player_id, quarter) DO UPDATE SET level = excluded.level
            """, ("@id", playerId), ("@q", quarter), ("@l", level));
}
