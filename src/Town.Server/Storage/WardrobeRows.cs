using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The clothes a player owns; a worn piece names its slot ("Shirt", "Pants").</summary>
internal static class WardrobeRows
{
    public static List<(string Idg, string Code, string? WornSlot)> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT idg, code, worn_slot FROM wardrobe WHERE player_id = @id ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)), ("@id", playerId));

    public static int CountUnworn(DbConnection c, DbTransaction tx, string playerId) =>
        Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM wardrobe WHERE player_id = @id AND worn_slot IS NULL", ("@id", playerId)));

    public static void Insert(DbConnection c, DbTransaction tx, string playerId, string idg, string code) =>
        c.Exec(tx, "INSERT INTO wardrobe(idg, player_id, code, worn_slot) VALUES(@idg, @id, @code, NULL)",
            ("@idg", idg), ("@id", playerId), ("@code", code));

    /// <summary>The code of this player's unworn piece <paramref name="idg"/>, or null when it is worn, foreign or unknown.</summary>
    public static string? UnwornCode(DbConnection c, DbTransaction tx, string playerId, string idg) =>
        c.Scalar(tx, "SELECT code FROM wardrobe WHERE player_id = @id AND idg = @idg AND worn_slot IS NULL",
            ("@id", playerId), ("@idg", idg)) as string;

    /// <summary>The piece worn in <paramref name="slot"/>, if any.</summary>
    public static (string Idg, string Code)? Worn(DbConnection c, DbTransaction tx, string playerId, string slot) =>
        c.Query(tx, "SELECT idg, code FROM wardrobe WHERE player_id = @id AND worn_slot = @slot ORDER BY seq LIMIT 1",
            r => ((string Idg, string Code)?)(r.GetString(0), r.GetString(1)), ("@id", playerId), ("@slot", slot)).FirstOrDefault();

    /// <summary>Puts <paramref name="idg"/> on in <paramref name="slot"/>; whatever was worn there goes back to the inventory.</summary>
    public static void Wear(DbConnection c, DbTransaction tx, string playerId, string idg, string slot)
    {
        c.Exec(tx, "UPDATE wardrobe SET worn_slot = NULL WHERE player_id = @id AND worn_slot = @slot", ("@id", playerId), ("@slot", slot));
        c.Exec(tx, "UPDATE wardrobe SET worn_slot = @slot WHERE player_id = @id AND idg = @idg", ("@id", playerId), ("@idg", idg), ("@slot", slot));
    }

    public static void DeleteUnworn(DbConnection c, DbTransaction tx, string playerId, string idg) =>
        c.Exec(tx, "DELETE FROM wardrobe WHERE player_id = @id AND idg = @idg AND worn_slot IS NULL", ("@id", playerId), ("@idg", idg));
}
