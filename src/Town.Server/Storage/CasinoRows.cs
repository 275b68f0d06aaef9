using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>The stored casino entries: a stake is taken with its entry, and every entry is settled exactly once.</summary>
internal static class CasinoRows
{
    /// <summary>Takes the stake (gold and ledger) and records the entry; the entry's number.</summary>
    public static long AddEntry(DbConnection c, DbTransaction tx, PlayerRecord player, int room, string game, long stake, DateTimeOffset now)
    {
        Players.ChangeGold(c, tx, player, -stake, $"casino stake, table {room}", now);
        return Convert.ToInt64(c.Scalar(tx, "INSERT INTO casino_entries(player_id, room, game, stake, at) VALUES(@p, @r, @g, @s, @at) RETURNING seq",
            ("@p", player.Id), ("@r", room), ("@g", game), ("@s", stake), ("@at", Stamp.Store(now))));
    }

    /// <summary>Marks entries settled; false when one of them already was (nothing is then to be paid).</summary>
    public static bool Settle(DbConnection c, DbTransaction tx, IEnumerable<long> entries, DateTimeOffset now)
    {
        foreach (var seq in entries)
            if (c.Exec(tx, "UPDATE casino_entries SET settled_at = @at WHERE seq = @s AND settled_at IS NULL", ("@at", Stamp.Store(now)), ("@s", seq)) != 1)
                return false;
        return true;
    }

    /// <summary>Gives back every stake still unsettled (a game the server stopped in), each once; how many.</summary>
    /// <summary>The entries of one table not settled yet.</summary>
    public static List<(long Seq, string Player, long Stake)> Unsettled(DbConnection c, DbTransaction tx, int room) =>
        c.Query(tx, "SELECT seq, player_id, stake FROM casino_entries WHERE settled_at IS NULL AND room = @r ORDER BY seq",
            r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("@r", room));

    public static int RefundUnsettled(DbConnection c, DbTransaction tx, DateTimeOffset now)
    {
        var open = c.Query(tx, "SELECT seq, player_id, stake, room FROM casino_entries WHERE settled_at IS NULL ORDER BY seq",
            r => (Seq: r.GetInt64(0), Player: r.GetString(1), Stake: r.GetInt64(2), Room: r.GetInt32(3)));
        foreach (var entry in open)
        {
            if (Players.Load(c, tx, entry.Player) is { } player)
                Players.ChangeGold(c, tx, player, entry.Stake, $"casino refund, table {entry.Room} stopped by a restart", now);
            c.Exec(tx, "UPDATE casino_entries SET settled_at = @at WHERE seq = @s", ("@at", Stamp.Store(now)), ("@s", entry.Seq));
        }
        return open.Count;
    }
}
