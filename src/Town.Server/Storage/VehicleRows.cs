using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>The vehicles in a player's garage.</summary>
internal static class VehicleRows
{
    public static List<(string Idg, string Model, bool InUse)> Load(SqliteConnection c, SqliteTransaction tx, string playerId) =>
        c.Query(tx, "SELECT idg, model, in_use FROM vehicles WHERE player_id = $id ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2) != 0), ("$id", playerId));

    public static void Insert(SqliteConnection c, SqliteTransaction tx, string playerId, string idg, string model, bool inUse) =>
        c.Exec(tx, "INSERT INTO vehicles(idg, player_id, model, in_use) VALUES($idg, $id, $m, $u)",
            ("$idg", idg), ("$id", playerId), ("$m", model), ("$u", inUse ? 1 : 0));
}
