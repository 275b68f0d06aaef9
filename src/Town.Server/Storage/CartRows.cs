using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The goods in a player's cart, in the order they were bought.</summary>
internal static class CartRows
{
    public static List<(string Id, string Kind)> Load(DbConnection c, DbTransaction tx, string playerId) =>
        c.Query(tx, "SELECT id, kind FROM cart_items WHERE player_id = @id ORDER BY seq", r => (r.GetString(0), r.GetString(1)), ("@id", playerId));

    // Each of these keeps the player's cart in memory (PlayerRecord.Cart) equal to the rows when it is held,
    // and reads the memory instead of the rows then.

    public static int Count(DbConnection c, DbTransaction tx, PlayerRecord p) =>
        p.Cart?.Count ?? Convert.ToInt32(c.Scalar(tx, "SELECT COUNT(*) FROM cart_items WHERE player_id = @id", ("@id", p.Id)));

    public static string? KindOf(DbConnection c, DbTransaction tx, PlayerRecord p, string itemId)
    {
        if (p.Cart is { } cart) return cart.FindIndex(i => i.Id == itemId) is var at and >= 0 ? cart[at].Kind : null;
        return c.Scalar(tx, "SELECT kind FROM cart_items WHERE player_id = @id AND id = @item", ("@id", p.Id), ("@item", itemId)) as string;
    }

    public static void Insert(DbConnection c, DbTransaction tx, PlayerRecord p, string itemId, string kind, DateTimeOffset now)
    {
        c.Exec(tx, "INSERT INTO cart_items(id, player_id, kind, created_at) VALUES(@item, @id, @k, @at)",
            ("@item", itemId), ("@id", p.Id), ("@k", kind), ("@at", Stamp.Store(now)));
        p.Cart?.Add((itemId, kind));
    }

    public static bool Delete(DbConnection c, DbTransaction tx, PlayerRecord p, string itemId)
    {
        var at = p.Cart?.FindIndex(i => i.Id == itemId) ?? 0;
        if (at < 0) return false;
        if (c.Exec(tx, "DELETE FROM cart_items WHERE player_id = @id AND id = @item", ("@id", p.Id), ("@item", itemId)) != 1) return false;
        p.Cart?.RemoveAt(at);
        return true;
    }
}
