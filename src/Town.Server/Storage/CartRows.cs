using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The goods in a player's cart, in the order they were bought.</summary>
internal static class CartRows
{
    public static List<(string Id, string Kind)> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT id, kind FROM cart_items WHERE player_id = @id ORDER BY seq", r => (r.GetString(0), r.GetString(1)), ("@id", playerId));

    public static int Count(DbConnection c, DbTransaction tx, string playerId) =>
        Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM cart_items WHERE player_id = @id", ("@id", playerId)));

    public static string? KindOf(DbConnection c, DbTransaction tx, string playerId, string itemId) =>
        c.Scalar(tx, "SELECT kind FROM cart_items WHERE player_id = @id AND id = @item", ("@id", playerId), ("@item", itemId)) as string;

    public static void Insert(DbConnection c, DbTransaction tx, string playerId, string itemId, string kind, DateTimeOffset now) =>
        c.Exec(tx, "INSERT INTO cart_items(id, player_id, kind, created_at) VALUES(@item, @id, @k, @at)",
            ("@item", itemId), ("@id", playerId), ("@k", kind), ("@at", Stamp.Store(now)));

    public static bool Delete(DbConnection c, DbTransaction tx, string playerId, string itemId) =>
        c.Exec(tx, "DELETE FROM cart_items WHERE player_id = @id AND id = @item", ("@id", playerId), ("@item", itemId)) == 1;
}
