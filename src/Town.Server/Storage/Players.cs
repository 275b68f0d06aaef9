using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>Reads and writes player rows; every gold change also lands in the gold ledger.</summary>
internal static class Players
{
    private const string Columns =
        "id, sub_id, account, nickname, sex, named, level, experience, gold, red_dolla, storage_cart, inventory, home_level, car_house_level";

    public static PlayerRecord? Load(DbConnection c, DbTransaction tx, string id) =>
        c.Query(tx, $"SELECT {Columns} FROM players WHERE id = @id", Map, ("@id", id)).FirstOrDefault();

    public static string? IdOfAccount(DbConnection c, DbTransaction tx, string account) =>
        c.Scalar(tx, "SELECT player_id FROM accounts WHERE name = @n", ("@n", account)) as string;

    public static void Insert(DbConnection c, DbTransaction tx, PlayerRecord p, DateTimeOffset now)
    {
        c.Exec(tx, "INSERT INTO accounts(name, player_id) VALUES(@a, @id)", ("@a", p.Account), ("@id", p.Id));
        c.Exec(tx, $"INSERT INTO players({Columns}, created_at) VALUES(@id, @sub, @acc, @nick, @sex, @named, @lvl, @exp, @gold, @red, @cart, @inv, @home, @car, @at)",
            ("@id", p.Id), ("@sub", p.SubId), ("@acc", p.Account), ("@nick", p.NickName), ("@sex", p.Sex ? 1 : 0),
            ("@named", p.Named ? 1 : 0), ("@lvl", p.Level), ("@exp", p.Experience), ("@gold", p.Gold), ("@red", p.RedDolla),
            ("@cart", p.StorageCart), ("@inv", p.Inventory), ("@home", p.HomeLevel), ("@car", p.CarHouseLevel), ("@at", Stamp.Store(now)));
        Ledger(c, tx, p.Id, now, "start", p.Gold, p.Gold);
    }

    /// <summary>
    /// The most gold a player can hold. The client reads gold reports as signed 32-bit integers and ignores
    /// anything larger, so the server never lets gold grow past what it can show.
    /// </summary>
    public const long MaxGold = int.MaxValue;

    /// <summary>
    /// Adds <paramref name="delta"/> (negative to spend) to the player's gold, recording why. A gain stops at
    /// <see cref="MaxGold"/>; the ledger records what was actually added. Returns that amount.
    /// </summary>
    public static long ChangeGold(DbConnection c, DbTransaction tx, PlayerRecord p, long delta, string reason, DateTimeOffset now)
    {
        var next = checked(p.Gold + delta);
        if (delta > 0 && next > MaxGold)
        {
            next = Math.Max(p.Gold, MaxGold);
            reason += " (at the gold ceiling)";
        }
        var applied = next - p.Gold;
        p.Gold = next;
        c.Exec(tx, "UPDATE players SET gold = @g WHERE id = @id", ("@g", p.Gold), ("@id", p.Id));
        Ledger(c, tx, p.Id, now, reason, applied, p.Gold);
        return applied;
    }

    public static void SetProgress(DbConnection c, DbTransaction tx, PlayerRecord p) =>
        c.Exec(tx, "UPDATE players SET level = @l, experience = @e WHERE id = @id", ("@l", p.Level), ("@e", p.Experience), ("@id", p.Id));

    public static void SetBuildings(DbConnection c, DbTransaction tx, PlayerRecord p) =>
        c.Exec(tx, "UPDATE players SET home_level = @h, car_house_level = @c WHERE id = @id",
            ("@h", p.HomeLevel), ("@c", p.CarHouseLevel), ("@id", p.Id));

    /// <summary>Names the player; the record is marked named as the row is, since the record is what memory keeps.</summary>
    public static void SetName(DbConnection c, DbTransaction tx, PlayerRecord p)
    {
        p.Named = true;
        c.Exec(tx, "UPDATE players SET nickname = @n, sex = @s, named = 1 WHERE id = @id",
            ("@n", p.NickName), ("@s", p.Sex ? 1 : 0), ("@id", p.Id));
    }

    private static void Ledger(DbConnection c, DbTransaction tx, string id, DateTimeOffset now, string reason, long delta, long balance) =>
        c.Exec(tx, "INSERT INTO gold_ledger(player_id, at, reason, delta, balance) VALUES(@id, @at, @r, @d, @b)",
            ("@id", id), ("@at", Stamp.Store(now)), ("@r", reason), ("@d", delta), ("@b", balance));

    private static PlayerRecord Map(DbDataReader r) => new()
    {
        Id = r.GetString(0),
        SubId = r.GetString(1),
        Account = r.GetString(2),
        NickName = r.GetString(3),
        Sex = r.GetInt64(4) != 0,
        Named = r.GetInt64(5) != 0,
        Level = r.GetInt32(6),
        Experience = r.GetDouble(7),
        Gold = r.GetInt64(8),
        RedDolla = r.GetInt32(9),
        StorageCart = r.GetInt32(10),
        Inventory = r.GetInt32(11),
        HomeLevel = r.GetInt32(12),
        CarHouseLevel = r.GetInt32(13),
    };
}
