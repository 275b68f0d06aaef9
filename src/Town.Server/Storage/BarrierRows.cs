using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The open state of a player's barriers, keyed by quarter and position.</summary>
internal static class BarrierRows
{
    public static Dictionary<(string Quarter, int Position), bool> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT quarter, position, opened FROM barriers WHERE player_id = @id",
                r => (Key: (r.GetString(0), r.GetInt32(1)), Open: r.GetInt64(2) != 0), ("@id", playerId))
            .ToDictionary(x => x.Key, x => x.Open);

    public static void Insert(DbConnection c, DbTransaction tx, string playerId, string quarter, int position, bool opened) =>
        c.Exec(tx, "INSERT INTO barriers(player_id, quarter, position, opened) VALUES(@id, @q, @p, @o)",
            ("@id", playerId), ("@q", quarter), ("@p", position), ("@o", opened ? 1 : 0));

    /// <summary>Opens a closed barrier; false when it was not closed (already open, or absent).</summary>
    public static bool Open(DbConnection c, DbTransaction tx, string playerId, string quarter, int position) =>
        c.Exec(tx, "UPDATE barriers SET opened = 1 WHERE player_id = @id AND quarter = @q AND position = @p AND opened = 0",
            ("@id", playerId), ("@q", quarter), ("@p", position)) == 1;
}
