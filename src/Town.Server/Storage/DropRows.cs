using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>
/// Harvested stall positions not yet asked about, and clothes dropped but not yet picked up. A harvest
/// earns one roll for a drop; a drop can be picked up once.
/// </summary>
internal static class DropRows
{
    public static void RecordHarvest(DbConnection c, DbTransaction tx, string playerId, string quarter, int position, DateTimeOffset now) =>
        c.Exec(tx, "INSERT INTO harvests(player_id, quarter, position, at) VALUES(@id, @q, @p, @at) " +
                   "ON CONFLICT(player_id, quarter, position) DO UPDATE SET at = excluded.at",
            ("@id", playerId), ("@q", quarter), ("@p", position), ("@at", Stamp.Store(now)));

    /// <summary>Takes the harvest record of a position; false when there was none made since <paramref name="notBefore"/>.</summary>
    public static bool TakeHarvest(DbConnection c, DbTransaction tx, string playerId, string quarter, int position, DateTimeOffset notBefore)
    {
        var at = c.Scalar(tx, "SELECT at FROM harvests WHERE player_id = @id AND quarter = @q AND position = @p",
            ("@id", playerId), ("@q", quarter), ("@p", position)) as string;
        if (at is null) return false;
        c.Exec(tx, "DELETE FROM harvests WHERE player_id = @id AND quarter = @q AND position = @p",
            ("@id", playerId), ("@q", quarter), ("@p", position));
        return Stamp.Read(at) >= notBefore;
    }

    public static void AddDrop(DbConnection c, DbTransaction tx, string playerId, string code, string quarter, int position, DateTimeOffset now) =>
        c.Exec(tx, "INSERT INTO drops(player_id, code, quarter, position, at) VALUES(@id, @c, @q, @p, @at)",
            ("@id", playerId), ("@c", code), ("@q", quarter), ("@p", position), ("@at", Stamp.Store(now)));

    /// <summary>Takes the oldest drop of that code still within its pick-up time; false when there is none.</summary>
    public static bool TakeDrop(DbConnection c, DbTransaction tx, string playerId, string code, DateTimeOffset notBefore)
    {
        var rows = c.Query(tx, "SELECT seq, at FROM drops WHERE player_id = @id AND code = @c ORDER BY seq",
            r => (Seq: r.GetInt64(0), At: Stamp.Read(r.GetString(1))), ("@id", playerId), ("@c", code));
        var usable = rows.FirstOrDefault(r => r.At >= notBefore);
        // Expired drops can never be picked up: clear them out while here.
        foreach (var old in rows.Where(r => r.At < notBefore))
            c.Exec(tx, "DELETE FROM drops WHERE seq = @s", ("@s", old.Seq));
        if (usable.Seq == 0) return false;
        return c.Exec(tx, "DELETE FROM drops WHERE seq = @s", ("@s", usable.Seq)) == 1;
    }
}
