using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The vehicles in a player's garage, each with the price paid for it; at most one is in use (a unique index says so).</summary>
internal static class VehicleRows
{
    public static List<OwnedVehicle> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT idg, model, in_use, price FROM vehicles WHERE player_id = @id ORDER BY seq",
            r => new OwnedVehicle(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt64(3)), ("@id", playerId));

    /// <summary>This player's vehicle <paramref name="idg"/>, or null when it is foreign or unknown.</summary>
    public static OwnedVehicle? Find(DbConnection c, DbTransaction tx, string playerId, string idg) =>
        c.Query(tx, "SELECT idg, model, in_use, price FROM vehicles WHERE player_id = @id AND idg = @idg",
            r => new OwnedVehicle(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt64(3)),
            ("@id", playerId), ("@idg", idg)).FirstOrDefault();

    public static int Count(DbConnection c, DbTransaction tx, string playerId) =>
        Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM vehicles WHERE player_id = @id", ("@id", playerId)));

    public static void Insert(DbConnection c, DbTransaction tx, string playerId, string idg, string model, bool inUse, long price) =>
        c.Exec(tx, "INSERT INTO vehicles(idg, player_id, model, in_use, price) VALUES(@idg, @id, @m, @u, @p)",
            ("@idg", idg), ("@id", playerId), ("@m", model), ("@u", inUse ? 1 : 0), ("@p", price));

    /// <summary>Puts <paramref name="inUse"/> away and rides <paramref name="idle"/>; the one-in-use index holds at every statement.</summary>
    public static void Swap(DbConnection c, DbTransaction tx, string playerId, string inUse, string idle)
    {
        c.Exec(tx, "UPDATE vehicles SET in_use = 0 WHERE player_id = @id AND idg = @idg", ("@id", playerId), ("@idg", inUse));
        c.Exec(tx, "UPDATE vehicles SET in_use = 1 WHERE player_id = @id AND idg = @idg", ("@id", playerId), ("@idg", idle));
    }

    public static void DeleteIdle(DbConnection c, DbTransaction tx, string playerId, string idg) =>
        c.Exec(tx, "DELETE FROM vehicles WHERE player_id = @id AND idg = @idg AND in_use = 0", ("@id", playerId), ("@idg", idg));
}
