using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Rooms;

/// <summary>
/// The five card tables, one per cafe room, on one schedule of the server clock: the count goes 30 … 1 a
/// second, then a pause, then 30 again. Before the 1, a table with entries draws three cards and tells its
/// players their sum; a second after the 1 the game is settled (see <see cref="CasinoTable"/>). This is the
/// schedule and the socket's side: it tells every table each second and every casino connection the count; the
/// tables' turns run where <see cref="Host"/> keeps them, tables in parallel; a stake or a prize is also work in the
/// player's own turn, so it never interleaves with that player's commands.
/// </summary>
internal sealed class CasinoTables : IAsyncDisposable
{
    public const int TableCount = 5;
    public const int FirstCount = 30;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
    private readonly GameRules _rules;
    private readonly Func<string, int, Task<bool>> _isGuest;
    private readonly Func<IEnumerable<SocketConnection>> _everyone;
    private readonly Action<string, object?[]> _refuse;
    private readonly ILogger _log;
    private readonly Dictionary<SocketConnection, int> _roomOf = [];
    private readonly Lock _roomGate = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly int _cycle;
    private DateTimeOffset _start;
    private long _next;
    private Task _running = Task.CompletedTask;

    /// <param name="isGuest">Whether a player holds a place in a cafe room now.</param>
    /// <param name="everyone">The open casino connections, which all hear the count.</param>
    /// <param name="refuse">The hub's bounded refusal log: a message template and its values.</param>
    public CasinoTables(ITownStore db, CommandProcessor players, GameRules rules, Func<string, int, Task<bool>> isGuest,
        Func<IEnumerable<SocketConnection>> everyone, Action<string, object?[]> refuse, ILogger log)
    {
        _rules = rules;
        _isGuest = isGuest;
        _everyone = everyone;
        _refuse = refuse;
        _log = log;
        _start = rules.Time.GetUtcNow();
        // Counts at seconds 0 … 29 of a cycle; the next 30 comes a pause after the 1.
        _cycle = FirstCount - 1 + rules.Balance.CasinoPauseSeconds;
        CasinoTable.AddPlayerWorks(players, db);
        Host = new LocalCasinoTables(players, db, rules);
    }

    /// <summary>Where the tables' turns run: this process's own tables unless a cluster hosts them.</summary>
    public ICasinoTables Host { get; set; }

    /// <summary>
    /// Counts from the clock's epoch instead of this server's start, so every silo of a cluster tells the tables the
    /// same seconds; the schedule joins at the current cycle. Set before <see cref="Start"/>.
    /// </summary>
    public void UseCommonSchedule() => _start = DateTimeOffset.UnixEpoch;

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
                // Far behind (a suspended machine, or a silo joining): end the games that were running and rejoin the schedule now.
                var rejoin = due - due % _cycle;
                await EveryTable(room => Host.SettleAsync(room, rejoin - 1)).ConfigureAwait(false);
                Interlocked.Exchange(ref _next, rejoin);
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
            await EveryTable(room => Host.SettleAsync(room, second)).ConfigureAwait(false);
        if (CountAt(second) is not { } count) return;
        var within = FirstCount - count;
        var gameStart = _start + TimeSpan.FromSeconds(second - within);
        await EveryTable(room => Host.CountAsync(room, second, count, gameStart)).ConfigureAwait(false);
        var message = WireJson.WriteBytes(new WsCountDown { counter = count });
        foreach (var connection in _everyone()) connection.Send(message);
    }

    private static Task EveryTable(Func<int, Task> work) => Task.WhenAll(Enumerable.Range(1, TableCount).Select(work));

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
        if (await Host.JoinAsync(room, connection, command.Uid).ConfigureAwait(false) is { } refusal)
        {
            Refuse(connection, command, refusal);
            return;
        }
        lock (_roomGate) _roomOf[connection] = room;
    }

    /// <summary>A casino connection ended: the table it joined forgets it.</summary>
    public Task LeaveAsync(SocketConnection connection)
    {
        int room;
        lock (_roomGate)
            if (!_roomOf.Remove(connection, out room)) return Task.CompletedTask;
        return Host.LeaveAsync(room, connection);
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
