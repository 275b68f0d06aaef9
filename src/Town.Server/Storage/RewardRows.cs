/*
 * Logs each spin and advert as its own row and answers daily counts by counting those rows, so no
 * counter needs resetting when the day changes. Adding and counting must be given the same game
 * day, since rows are matched on its text.
 */
using System.Data.Common;
using System.Globalization;

namespace Town.Server.Storage;

/// <summary>The stored lucky wheel spins and advert rewards, counted per player and game day.</summary>
internal static class RewardRows
{
    public static long SpinsOn(DbConnection c, DbTransaction tx, string playerId, DateOnly day) =>
        (long)c.Scalar(tx, "SELECT COUNT(*) FROM wheel_spins WHERE player_id = @id AND day = @d", ("@id", playerId), ("@d", Day(day)))!;

    /// <summary>
    /// Only records the cost and prize; the player's gold is not changed here.
    /// </summary>
    public static void AddSpin(DbConnection c, DbTransaction tx, string playerId, DateOnly day, DateTimeOffset now, long cost, int prize) =>
        c.Exec(tx, "INSERT INTO wheel_spins(player_id, day, at, cost, prize) VALUES(@id, @d, @at, @c, @p)",
            ("@id", playerId), ("@d", Day(day)), ("@at", Stamp.Store(now)), ("@c", cost), ("@p", prize));

    public static long AdvertsOn(DbConnection c, DbTransaction tx, string playerId, DateOnly day) =>
        (long)c.Scalar(tx, "SELECT COUNT(*) FROM advert_rewards WHERE player_id = @id AND day = @d", ("@id", playerId), ("@d", Day(day)))!;

    /// <summary>
    /// Looks across all days and takes the highest seq, not the latest time; null when the player
    /// has no advert row.
    /// </summary>
    public static DateTimeOffset? LastAdvert(DbConnection c, DbTransaction tx, string playerId) =>
        c.Scalar(tx, "SELECT at FROM advert_rewards WHERE player_id = @id ORDER BY seq DESC LIMIT 1", ("@id", playerId)) is string at
            ? Stamp.Read(at)
            : null;

    public static void AddAdvert(DbConnection c, DbTransaction tx, string playerId, DateOnly day, DateTimeOffset now, long gold) =>
        c.Exec(tx, "INSERT INTO advert_rewards(player_id, day, at, gold) VALUES(@id, @d, @at, @g)",
            ("@id", playerId), ("@d", Day(day)), ("@at", Stamp.Store(now)), ("@g", gold));

    /// <summary>
    /// The invariant culture keeps the stored key the same whatever calendar the server's culture
    /// uses.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
