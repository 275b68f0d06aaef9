using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>The clothes a player owns; a worn piece names its slot ("Shirt", "Pants").</summary>
internal static class WardrobeRows
{
    public static List<(string Idg, string Code, string? WornSlot)> Load(SqliteConnection c, SqliteTransaction tx, string playerId) =>
        c.Query(tx, "SELECT idg, code, worn_slot FROM wardrobe WHERE player_id = $id ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)), ("$id", playerId));

    public static int CountUnworn(SqliteConnection c, SqliteTransaction tx, string playerId) =>
        Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM wardrobe WHERE player_id = $id AND worn_slot IS NULL", ("$id", playerId)));

    public static void Insert(SqliteConnection c, SqliteTransaction tx, string playerId, string idg, string code) =>
        c.Exec(tx, "INSERT INTO wardrobe(idg, player_id, code, worn_slot) VALUES($idg, $id, $code, NULL)",
            ("$idg", idg), ("$id", playerId), ("$code", code));
}
