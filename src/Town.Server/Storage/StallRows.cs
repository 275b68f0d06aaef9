/*
 * Reads and changes the stalls table for one player, turning rows into StallLot objects. Load
 * always queries the table, while IsTaken and At answer from PlayerRecord.Stalls when that list is
 * held and query otherwise. Insert and Delete write the row first and then change the held list,
 * so a failed statement leaves the list as it was.
 */
using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The goods on a player's stalls.</summary>
internal static class StallRows
{
    /// <summary>
    /// Map reads these by ordinal, 0 for quarter to 8 for added_at, so a change of order here needs
    /// the same change there.
    /// </summary>
    private const string Columns = "quarter, position, lot_id, kind, price, income, experience, minutes, added_at";

    /// <summary>
    /// Stamp.Store writes UTC text of fixed width, so sorting added_at as text is sorting by time;
    /// lot_id settles equal stamps.
    /// </summary>
    public static List<StallLot> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, $"SELECT {Columns} FROM stalls WHERE player_id = @id ORDER BY added_at, lot_id", Map, ("@id", playerId));

    private static StallLot Map(DbDataReader r) => new StallLot
            {
                Quarter = r.GetString(0),
                Position = r.GetInt32(1),
                LotId = r.GetString(2),
                Kind = r.GetString(3),
                Price = r.GetInt64(4),
                Income = r.GetInt64(5),
                Experience = r.GetDouble(6),
                Minutes = r.GetDouble(7),
                AddedAt = Stamp.Read(r.GetString(8)),
            };

    // Each of these keeps the player's lots in memory (PlayerRecord.Stalls) equal to the rows when they are
    // held, and reads the memory instead of the rows then.

    public static bool IsTaken(DbConnection c, DbTransaction tx, PlayerRecord p, string quarter, int position)
    {
        if (p.Stalls is { } lots) return lots.Exists(l => l.Position == position && l.Quarter == quarter);
        return c.Scalar(tx, "SELECT 1 FROM stalls WHERE player_id = @id AND quarter = @q AND position = @p",
            ("@id", p.Id), ("@q", quarter), ("@p", position)) != null;
    }

    public static void Insert(DbConnection c, DbTransaction tx, PlayerRecord p, StallLot lot)
    {
        c.Exec(tx, "INSERT INTO stalls(player_id, quarter, position, lot_id, kind, price, income, experience, minutes, added_at) " +
                   "VALUES(@id, @q, @p, @lot, @k, @price, @inc, @exp, @min, @at)",
            ("@id", p.Id), ("@q", lot.Quarter), ("@p", lot.Position), ("@lot", lot.LotId), ("@k", lot.Kind),
            ("@price", lot.Price), ("@inc", lot.Income), ("@exp", lot.Experience), ("@min", lot.Minutes), ("@at", Stamp.Store(lot.AddedAt)));
        p.Stalls?.Add(lot);
    }

    public static StallLot? At(DbConnection c, DbTransaction tx, PlayerRecord p, string quarter, int position)
    {
        if (p.Stalls is { } lots) return lots.Find(l => l.Position == position && l.Quarter == quarter);
        // The primary key covers player, quarter and position, so at most one row comes back.
        return c.Query(tx, $"SELECT {Columns} FROM stalls WHERE player_id = @id AND quarter = @q AND position = @p", Map,
            ("@id", p.Id), ("@q", quarter), ("@p", position)).FirstOrDefault();
    }

    public static bool Delete(DbConnection c, DbTransaction tx, PlayerRecord p, string lotId)
    {
        // Without a held list this gives 0, which passes the check below and is otherwise unused;
        // with one, -1 means the lot is not there and no SQL is run.
        var at = p.Stalls?.FindIndex(l => l.LotId == lotId) ?? 0;
        if (at < 0) return false;
        if (c.Exec(tx, "DELETE FROM stalls WHERE player_id = @id AND lot_id = @lot", ("@id", p.Id), ("@lot", lotId)) != 1) return false;
        p.Stalls?.RemoveAt(at);
        return true;
    }
}
