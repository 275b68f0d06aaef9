using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// The five card tables, one per cafe room, on one schedule of the server clock: the count goes 30 … 1 a
/// second, then a pause, then 30 again. Before the 1, a table with entries draws three cards and tells its
/// players their sum; a second after the 1 the game is settled: with enough entries a uniformly drawn
/// winner takes the pot less the house's share, otherwise each stake comes back. Each table's events run
/// one at a time in its own lane, tables in parallel; a stake or a prize is also one transaction in the
/// player's own queue, so it never interleaves with that player's commands.
/// </summary>
internal sealed class CasinoTables : IAsyncDisposable
{
    public const int TableCount = 5;
    public const int FirstCount = 30;

    private const int CardCount = 3;
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
    private readonly ITownStore _db;
    private readonly CommandProcessor _players;
    private readonly GameRules _rules;
    private readonly Func<string, int, Task<bool>> _isGuest;
    private readonly Func<IEnumerable<SocketConnection>> _everyone;
    private readonly Action<string, object?[]> _refuse;
    private readonly ILogger _log;
    private readonly KeyedQueue<RoomKey> _lanes = new();
    private readonly CasinoTable[] _tables;
    private readonly Dictionary<SocketConnection, int> _roomOf = [];
    private readonly Lock _roomGate = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly DateTimeOffset _start;
    private readonly int _cycle;
    private long _next;
    private Task _running = Task.CompletedTask;

    /// <param name="isGuest">Whether a player holds a place in a cafe room now.</param>
    /// <param name="everyone">The open casino connections, which all hear the count.</param>
    /// <param name="refuse">The hub's bounded refusal log: a message template and its values.</param>
    public CasinoTables(ITownStore db, CommandProcessor players, GameRules rules, Func<string, int, Task<bool>> isGuest,
        Func<IEnumerable<SocketConnection>> everyone, Action<string, object?[]> refuse, ILogger log)
    {
        _db = db;
        _players = players;
        _rules = rules;
        _isGuest = isGuest;
        _everyone = everyone;
        _refuse = refuse;
        _log = log;
        _tables = [.. Enumerable.Range(1, TableCount).Select(n => new CasinoTable(n))];
        _start = rules.Time.GetUtcNow();
        // Counts at seconds 0 … 29 of a cycle; the next 30 comes a pause after the 1.
        _cycle = FirstCount - 1 + rules.Balance.CasinoPauseSeconds;
        players.AddPlayerWork<Stake, Staked?>(StakeWork, (player, s) => _db.WriteAsync((c, tx) =>
        {
            if (Players.Load(c, tx, player) is not { } p || p.Gold < s.Amount) return (Staked?)null;
            var seq = CasinoRows.AddEntry(c, tx, p, s.Room, s.Game, s.Amount, s.Now);
            return new Staked(seq, p.Gold);
        }, r => r is not null));
        players.AddPlayerWork<Payout, bool>(PayoutWork, (player, pay) => _db.WriteAsync((c, tx) =>
        {
            if (!CasinoRows.Settle(c, tx, pay.Seqs, pay.Now) || Players.Load(c, tx, player) is not { } p) return false;
            Players.ChangeGold(c, tx, p, pay.Amount, pay.Reason, pay.Now);
            return true;
        }, ok => ok));
    }

    private const string StakeWork = "casino stake";
    private const string PayoutWork = "casino payout";

    /// <summary>A stake on a table's game, taken in the player's turn.</summary>
    private sealed record Stake(int Room, string Game, long Amount, DateTimeOffset Now);

    private sealed record Staked(long Seq, long Gold);

    /// <summary>A game's entries settled and gold paid to one player (the winner, or the only player's stake back).</summary>
    private sealed record Payout(List<long> Seqs, long Amount, string Reason, DateTimeOffset Now);

    private Balance.CasinoBalance Balance => _rules.Balance.File.Casino;

    /// <summary>Seconds of the schedule handled so far.</summary>
    public long Handled => Interlocked.Read(ref _next);

    /// <summary>Starts the schedule; its first count is sent at once.</summary>
    public void Start() => _running = Task.Run(() => RunAsync(_stopping.Token));

    /// <summary>Completes once every second of the schedule up to the server clock's now has been handled.</summary>
    public async Task CaughtUpAsync(CancellationToken cancel = default)
    {
        var due = DueSecond() + 1;
        while (Handled < due && !_running.IsCompleted) await Task.Delay(5, cancel).ConfigureAwait(false);
    }

    private long DueSecond() => (long)Math.Floor((_rules.Time.GetUtcNow() - _start).TotalSeconds);

    private async Task RunAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            var due = DueSecond();
            if (due - _next > 2L * _cycle)
            {
                // Far behind (a suspended machine): end the games that were running and rejoin the schedule now.
                foreach (var table in _tables) await InLane(table, () => SettleAsync(table)).ConfigureAwait(false);
                Interlocked.Exchange(ref _next, due - due % _cycle);
            }
            while (_next <= due && !stopping.IsCancellationRequested)
            {
                try
                {
                    await StepAsync(_next).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogError("Casino second {Second} failed: {Error}", _next, e.GetType().Name + ": " + LogText.Clip(e.Message));
                }
                Interlocked.Increment(ref _next);
            }
            // The wait is short and real, so a clock that jumps (a test's, or the wall after a suspend) is followed at once.
            var until = _start + TimeSpan.FromSeconds(_next) - _rules.Time.GetUtcNow();
            try
            {
                await Task.Delay(until < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : until > Poll ? Poll : until, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The count a second of the schedule sends, or null for a second of the pause.</summary>
    public int? CountAt(long second)
    {
        var within = (int)(second % _cycle);
        return within < FirstCount ? FirstCount - within : null;
    }

    private async Task StepAsync(long second)
    {
        if (second >= FirstCount && (second - FirstCount) % _cycle == 0)
            await Task.WhenAll(_tables.Select(t => InLane(t, () => SettleAsync(t)))).ConfigureAwait(false);
        if (CountAt(second) is not { } count) return;
        var within = FirstCount - count;
        var gameStart = _start + TimeSpan.FromSeconds(second - within);
        await Task.WhenAll(_tables.Select(t => InLane(t, () => CountAsync(t, count, gameStart)))).ConfigureAwait(false);
        var message = WireJson.WriteBytes(new WsCountDown { counter = count });
        foreach (var connection in _everyone()) connection.Send(message);
    }

    private Task InLane(CasinoTable table, Func<Task> work) => _lanes.RunAsync(RoomKey.CasinoTable(table.Room), work);

    private Task CountAsync(CasinoTable table, int count, DateTimeOffset gameStart)
    {
        table.Count = count;
        if (count == FirstCount)
        {
            table.Game = Stamp.Store(gameStart);
            var open = _everyone().ToHashSet();
            table.Listeners.RemoveWhere(c => !open.Contains(c));
            lock (_roomGate)
                foreach (var gone in _roomOf.Keys.Where(c => !open.Contains(c)).ToList()) _roomOf.Remove(gone);
        }
        if (count == 1 && table.Entries.Count > 0)
        {
            var point = 0;
            for (var i = 0; i < CardCount; i++) point += 1 + _rules.Next(10);
            Tell(table, new WsPoint { point = point });
        }
        return Task.CompletedTask;
    }

    private async Task SettleAsync(CasinoTable table)
    {
        if (table.Entries.Count == 0) return;
        var entries = table.Entries;
        table.Entries = [];
        var now = _rules.Time.GetUtcNow();
        var seqs = entries.Select(e => e.Seq).ToList();
        CasinoEntry? winner = null;
        if (entries.Count >= Balance.MinPlayers)
        {
            winner = entries[_rules.Next(entries.Count)];
            var pot = entries.Sum(e => e.Stake);
            var prize = pot - pot * Balance.HouseSharePercent / 100;
            await _players.RunForPlayerAsync<Payout, bool>(winner.PlayerId, PayoutWork,
                new Payout(seqs, prize, $"casino win, table {table.Room}: {entries.Count} players, pot {pot}", now)).ConfigureAwait(false);
        }
        else
        {
            var only = entries[0];
            await _players.RunForPlayerAsync<Payout, bool>(only.PlayerId, PayoutWork,
                new Payout(seqs, only.Stake, $"casino stake back, table {table.Room}: no other player", now)).ConfigureAwait(false);
        }
        var golds = _db.Read((c, tx) => entries.Select(e => (e.PlayerId, Gold: Players.Load(c, tx, e.PlayerId)?.Gold ?? 0)).ToList());
        foreach (var (player, gold) in golds) Tell(table, new WsGoldWinner { kind = "WSGU", uid = player, gold = gold });
        if (winner is not null)
            Tell(table, new WsGoldWinner { kind = "WSWG", uid = winner.PlayerId, gold = golds.First(g => g.PlayerId == winner.PlayerId).Gold });
    }

    private static void Tell<T>(CasinoTable table, T message)
    {
        var bytes = WireJson.WriteBytes(message);
        foreach (var connection in table.Listeners) connection.Send(bytes);
    }

    /// <summary>
    /// "addCasino": the sender (its session already checked) stakes on the table of <c>room</c>, "1" … "5", where it
    /// must be a guest, once a game, while the count is 30 … 2, with gold for the stake. A refusal changes nothing and
    /// gets no answer.
    /// </summary>
    public async Task JoinAsync(SocketConnection connection, IncomingCommand command)
    {
        var room = command.String("room") is [var digit and >= '1' and <= '5'] ? digit - '0' : 0;
        if (room == 0)
        {
            Refuse(connection, command, "no room 1 to 5");
            return;
        }
        lock (_roomGate)
        {
            if (_roomOf.TryGetValue(connection, out var bound) && bound != room)
            {
                Refuse(connection, command, "the connection joined another table");
                return;
            }
        }
        if (!await _isGuest(command.Uid, room).ConfigureAwait(false))
        {
            Refuse(connection, command, "the player is not a guest of that room");
            return;
        }
        var table = _tables[room - 1];
        await InLane(table, async () =>
        {
            if (table.Count is < 2 or > FirstCount)
            {
                Refuse(connection, command, "the game takes no more entries");
                return;
            }
            if (table.Entries.Any(e => e.PlayerId == command.Uid))
            {
                Refuse(connection, command, "the player is in this game already");
                return;
            }
            var stake = Balance.Stake;
            var now = _rules.Time.GetUtcNow();
            var taken = await _players.RunForPlayerAsync<Stake, Staked?>(command.Uid, StakeWork, new Stake(room, table.Game, stake, now)).ConfigureAwait(false);
            if (taken is not { } entry)
            {
                Refuse(connection, command, "gold below the stake");
                return;
            }
            table.Entries.Add(new CasinoEntry(entry.Seq, command.Uid, stake));
            table.Listeners.Add(connection);
            lock (_roomGate) _roomOf[connection] = room;
            Tell(table, new WsGoldWinner { kind = "WSGUR", uid = command.Uid, gold = entry.Gold });
        }).ConfigureAwait(false);
    }

    private void Refuse(SocketConnection connection, IncomingCommand command, string why) =>
        _refuse("Refused addCasino on connection {Id} for player {Player}: {Reason}", [connection.Id, LogText.Clip(command.Uid), why]);

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await _running.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stopping.Dispose();
    }
}
