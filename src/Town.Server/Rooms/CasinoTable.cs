using Town.Server.Game;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// One cafe room's card table: its count, its game's entries and the links of those who joined. Every method runs
/// in the table's turn (a lane of a keyed queue in one process, the table's grain in a cluster). Each second of the
/// schedule is taken once, so a second told again (by another silo's schedule) changes nothing.
/// </summary>
internal sealed class CasinoTable(int room, CommandProcessor players, ITownStore db, GameRules rules)
{
    public const string StakeWork = "casino stake";
    public const string PayoutWork = "casino payout";
    private const int CardCount = 3;
    private long _counted = -1;
    private long _settled = -1;

    public int Room => room;

    /// <summary>The last count sent; joins are taken while it is 30 … 2.</summary>
    public int Count { get; private set; }

    /// <summary>The current game's name in the stored entries: its table and the time its count began.</summary>
    public string Game { get; private set; } = "";

    public List<CasinoEntry> Entries { get; private set; } = [];

    /// <summary>Links of those who joined here: they get the table's points and results.</summary>
    public HashSet<IGuestLink> Listeners { get; } = [];

    private Balance.CasinoBalance Balance => rules.Balance.File.Casino;

    /// <summary>Names the table's work in the players' turns (once per processor).</summary>
    public static void AddPlayerWorks(CommandProcessor players, ITownStore db)
    {
        players.AddPlayerWork<Stake, Staked?>(StakeWork, (player, s) => db.WriteAsync((c, tx) =>
        {
            if (Players.Load(c, tx, player) is not { } p || p.Gold < s.Amount) return (Staked?)null;
            var seq = CasinoRows.AddEntry(c, tx, p, s.Room, s.Game, s.Amount, s.Now);
            return new Staked(seq, p.Gold);
        }, r => r is not null));
        players.AddPlayerWork<Payout, bool>(PayoutWork, (player, pay) => db.WriteAsync((c, tx) =>
        {
            if (!CasinoRows.Settle(c, tx, pay.Seqs, pay.Now) || Players.Load(c, tx, player) is not { } p) return false;
            Players.ChangeGold(c, tx, p, pay.Amount, pay.Reason, pay.Now);
            return true;
        }, ok => ok));
    }

    /// <summary>Second <paramref name="second"/> of the schedule counts <paramref name="count"/>; a game begins at 30, its point is drawn at 1.</summary>
    public void CountAt(long second, int count, DateTimeOffset gameStart)
    {
        if (second <= _counted) return;
        _counted = second;
        Count = count;
        if (count == CasinoTables.FirstCount) Game = Stamp.Store(gameStart);
        if (count == 1 && Entries.Count > 0)
        {
            var point = 0;
            for (var i = 0; i < CardCount; i++) point += 1 + rules.Next(10);
            Tell(new WsPoint { point = point });
        }
    }

    /// <summary>
    /// Settles the game that ended by <paramref name="second"/>: with enough entries a uniformly drawn winner takes the
    /// pot less the house's share, otherwise the one stake comes back; then everyone who joined hears the golds.
    /// </summary>
    public async Task SettleAt(long second)
    {
        if (second <= _settled) return;
        _settled = second;
        if (Entries.Count == 0) return;
        var entries = Entries;
        Entries = [];
        var now = rules.Time.GetUtcNow();
        var seqs = entries.Select(e => e.Seq).ToList();
        CasinoEntry? winner = null;
        if (entries.Count >= Balance.MinPlayers)
        {
            winner = entries[rules.Next(entries.Count)];
            var pot = entries.Sum(e => e.Stake);
            var prize = pot - pot * Balance.HouseSharePercent / 100;
            await players.RunForPlayerAsync<Payout, bool>(winner.PlayerId, PayoutWork,
                new Payout(seqs, prize, $"casino win, table {room}: {entries.Count} players, pot {pot}", now)).ConfigureAwait(false);
        }
        else
        {
            var only = entries[0];
            await players.RunForPlayerAsync<Payout, bool>(only.PlayerId, PayoutWork,
                new Payout(seqs, only.Stake, $"casino stake back, table {room}: no other player", now)).ConfigureAwait(false);
        }
        var golds = db.Read((c, tx) => entries.Select(e => (e.PlayerId, Gold: Players.Load(c, tx, e.PlayerId)?.Gold ?? 0)).ToList());
        foreach (var (player, gold) in golds) Tell(new WsGoldWinner { kind = "WSGU", uid = player, gold = gold });
        if (winner is not null)
            Tell(new WsGoldWinner { kind = "WSWG", uid = winner.PlayerId, gold = golds.First(g => g.PlayerId == winner.PlayerId).Gold });
    }

    /// <summary>Stakes for the player of <paramref name="link"/> on this game; the reason when refused, null when taken.</summary>
    public async Task<string?> JoinAsync(IGuestLink link, string playerId)
    {
        if (Count is < 2 or > CasinoTables.FirstCount) return "the game takes no more entries";
        if (Entries.Any(e => e.PlayerId == playerId)) return "the player is in this game already";
        var stake = Balance.Stake;
        var taken = await players.RunForPlayerAsync<Stake, Staked?>(playerId, StakeWork, new Stake(room, Game, stake, rules.Time.GetUtcNow())).ConfigureAwait(false);
        if (taken is null) return "gold below the stake";
        Entries.Add(new CasinoEntry(taken.Seq, playerId, stake));
        Listeners.Add(link);
        Tell(new WsGoldWinner { kind = "WSGUR", uid = playerId, gold = taken.Gold });
        return null;
    }

    /// <summary>The link's connection ended.</summary>
    public void Leave(IGuestLink link) => Listeners.Remove(link);

    /// <summary>Gives back the stakes of this table's games that no turn will settle (their table's turn was lost).</summary>
    public async Task<int> RefundUnsettledAsync()
    {
        var now = rules.Time.GetUtcNow();
        var open = db.Read((c, tx) => CasinoRows.Unsettled(c, tx, room));
        foreach (var entry in open)
            await players.RunForPlayerAsync<Payout, bool>(entry.Player, PayoutWork,
                new Payout([entry.Seq], entry.Stake, $"casino refund, table {room} stopped by a restart", now)).ConfigureAwait(false);
        return open.Count;
    }

    private void Tell<T>(T message)
    {
        var bytes = WireJson.WriteBytes(message);
        foreach (var link in Listeners) link.Send(bytes);
    }

    /// <summary>A stake on a table's game, taken in the player's turn.</summary>
    private sealed record Stake(int Room, string Game, long Amount, DateTimeOffset Now);

    private sealed record Staked(long Seq, long Gold);

    /// <summary>Entries settled and gold paid to one player (the winner, the only player's stake back, a refund).</summary>
    private sealed record Payout(List<long> Seqs, long Amount, string Reason, DateTimeOffset Now);
}
