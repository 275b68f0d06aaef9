using System.Data.Common;
using Microsoft.Extensions.Logging;
using Town.Server.Game.Commands;
using Town.Server.Security;
using Town.Server.Sockets;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game;

/// <summary>
/// Runs main-socket commands. The sender's id and login token are checked before anything else; a
/// command that fails the check gets no reply and changes nothing. Then each player's commands run
/// one at a time, each as one database write that is kept only when the rule accepts the command; the
/// replies go out once the commit that carries it is done. The rows of players who play now are held
/// in memory (<see cref="ActivePlayers"/>) and written through by every accepted command.
/// </summary>
internal sealed class CommandProcessor
{
    /// <summary>Every command kind the client sends on the main socket.</summary>
    public static readonly IReadOnlyList<string> ProtocolKinds =
    [
        "UserOnline", "AddGoldAds", "UpdateGold", "UpdateLevel", "UserUpdateHome", "UserUpdateHomeComplete", "UserUpdateGara",
        "UserUpdateGaraComplete", "SpinWheel", "UpdateInfoUser", "UserBuyGoods", "UserAddGoodsToQ", "UserHarvestGoods",
        "UserHasClother", "UserGetClother", "BuyClother", "UseClotherPants", "UseClotherShirt", "UserDeleteClother",
        "UserOpenBarrier", "UserUpdateQuarter", "UserUpdateQuarterComplete", "UserBuyVehicle", "UserUseVehicle", "UserSellVehicle",
    ];

    private readonly ITownStore _db;
    private readonly SessionRegistry _sessions;
    private readonly GameRules _rules;
    private readonly ILogger _log;
    private readonly KeyedQueue<string> _queue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IGameCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, byte[], Task<byte[]>>> _works = new(StringComparer.Ordinal);
    private readonly ActivePlayers _active;
    private IPlayerTurns _turns;

    public CommandProcessor(ITownStore db, SessionRegistry sessions, GameRules rules, ILogger log)
    {
        _db = db;
        _sessions = sessions;
        _rules = rules;
        _log = log;
        _active = new ActivePlayers(rules.Time);
        foreach (var command in GameCommands.All()) _commands[command.Kind] = command;
        _turns = new LocalPlayerTurns(this);
    }

    /// <summary>
    /// Where each player's commands run: this process's queue unless a cluster hosts them. In a cluster a
    /// player's rows may also be changed on another silo (a casino stake taken there), which this process's
    /// memory would not see, so players are then read from the store at every command.
    /// </summary>
    public IPlayerTurns Turns
    {
        get => _turns;
        set
        {
            _turns = value;
            _active.Off = value is not LocalPlayerTurns;
        }
    }

    /// <summary>The replies to send back to the sender and the messages for every event connection, encoded; both come after the commit.</summary>
    public async Task<CommandOutcome> HandleAsync(IncomingCommand command, long connectionId)
    {
        if (!_sessions.IsValid(command.Uid, command.Token))
        {
            _log.LogInformation("Refused {Kind} on connection {Connection}: no valid session for player {Player} (token {Token})",
                Clip(command.Kind), connectionId, Clip(command.Uid), Redact.Secret(command.Token));
            return CommandOutcome.None;
        }
        if (!_commands.ContainsKey(command.Kind)) return CommandOutcome.None;
        return await Turns.RunCommandAsync(command).ConfigureAwait(false);
    }

    /// <summary>Runs a command's rule; called in the player's turn, wherever that runs.</summary>
    public async Task<CommandOutcome> RunTurnAsync(IncomingCommand command)
    {
        if (!_commands.TryGetValue(command.Kind, out var rule)) return CommandOutcome.None;
        var result = await RunAsync(rule, command).ConfigureAwait(false);
        return new CommandOutcome(Encode(result.Replies), result.Commit ? Encode(result.Broadcasts) : []);
    }

    public GameRules Rules => _rules;

    /// <summary>The store the rules run on (for grains, which get the processor of their silo).</summary>
    public ITownStore Database => _db;

    /// <summary>Runs work in this process's lane of a player, one at a time with that player's commands there.</summary>
    public Task<T> RunInLocalQueueAsync<T>(string playerId, Func<Task<T>> work) => _queue.RunAsync(playerId, work);

    /// <summary>
    /// Names work other than a command that must run in a player's turn (a casino stake, a prize, an operator's grant),
    /// so that it runs wherever the turn runs: the same code on every silo, its input and result carried as JSON.
    /// </summary>
    public void AddPlayerWork<TIn, TOut>(string name, Func<string, TIn, Task<TOut>> work) =>
        _works.Add(name, async (player, input) =>
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(await work(player, System.Text.Json.JsonSerializer.Deserialize<TIn>(input)!).ConfigureAwait(false)));

    /// <summary>Runs named work in the player's turn, one at a time with that player's commands.</summary>
    public async Task<TOut> RunForPlayerAsync<TIn, TOut>(string playerId, string work, TIn input) =>
        System.Text.Json.JsonSerializer.Deserialize<TOut>(
            await Turns.RunWorkAsync(playerId, work, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(input)).ConfigureAwait(false))!;

    /// <summary>
    /// Runs named work; called in the player's turn, wherever that runs. Such work reads and writes the
    /// player's rows in the store itself, so the row in memory is let go after it and read again by the next command.
    /// </summary>
    public async Task<byte[]> RunWorkInTurnAsync(string playerId, string work, byte[] input)
    {
        if (!_works.TryGetValue(work, out var run)) throw new InvalidOperationException("no player work named " + work);
        try
        {
            return await run(playerId, input).ConfigureAwait(false);
        }
        finally
        {
            _active.Drop(playerId);
        }
    }

    /// <summary>The rows of the players who play now.</summary>
    public ActivePlayers Active => _active;

    /// <summary>
    /// Changes a player's stored rows in the player's lane of this process, as one write, and lets go of the
    /// row in memory: the in-process way for tests to set up a player while the server runs. The count of
    /// <paramref name="change"/> is returned once committed.
    /// </summary>
    public Task<int> ChangeStoredPlayerAsync(string playerId, Func<DbConnection, DbTransaction, int> change) =>
        RunInLocalQueueAsync(playerId, async () =>
        {
            try
            {
                return await _db.WriteAsync(change).ConfigureAwait(false);
            }
            finally
            {
                _active.Drop(playerId);
            }
        });

    private async Task<CommandResult> RunAsync(IGameCommand rule, IncomingCommand command)
    {
        var now = _rules.Time.GetUtcNow();
        try
        {
            return rule.Writes ? await WriteAsync(rule, command, now).ConfigureAwait(false) : Read(rule, command, now);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or OverflowException or FormatException)
        {
            _log.LogError("{Kind} of player {Player} failed and changed nothing: {Error}", command.Kind, command.Uid, e.GetType().Name + ": " + e.Message);
            return CommandResult.Err(command, "server error");
        }
    }

    /// <summary>
    /// A command that changes things: the rule works on a copy of the player's row (from memory, or read in
    /// the write's own transaction), and that copy becomes the row in memory only once its commit is done.
    /// A refusal leaves the memory as the store; a failed write lets the player go from memory.
    /// </summary>
    private async Task<CommandResult> WriteAsync(IGameCommand rule, IncomingCommand command, DateTimeOffset now)
    {
        var stored = _active.Take(command.Uid);
        PlayerRecord? working = null;
        CommandResult Work(DbConnection c, DbTransaction tx)
        {
            stored ??= Players.Load(c, tx, command.Uid);
            if (stored is null) return CommandResult.Nothing;
            if (!_active.Off && stored.Cart is null)
            {
                // The rows the commonest commands read, held from now on with the player's own.
                stored.Cart = CartRows.Load(c, tx, stored.Id);
                stored.Stalls = StallRows.Load(c, tx, stored.Id);
            }
            working = stored.Copy();
            return rule.Run(new CommandContext { Db = c, Tx = tx, Player = working, Command = command, Now = now, Rules = _rules });
        }
        try
        {
            var result = await _db.WriteAsync(Work, r => r.Commit).ConfigureAwait(false);
            if (working is not null) _active.Keep(result.Commit ? working : stored!);
            return result;
        }
        catch
        {
            _active.Drop(command.Uid);
            throw;
        }
    }

    /// <summary>A command that only reads the player's row: from memory when it is there, without the database.</summary>
    private CommandResult Read(IGameCommand rule, IncomingCommand command, DateTimeOffset now)
    {
        if (_active.Take(command.Uid) is { } held)
            return rule.Run(new CommandContext { Db = null!, Tx = null!, Player = held, Command = command, Now = now, Rules = _rules });
        return _db.Read((c, tx) =>
        {
            var player = Players.Load(c, tx, command.Uid);
            if (player is null) return CommandResult.Nothing;
            _active.Keep(player);
            return rule.Run(new CommandContext { Db = c, Tx = tx, Player = player, Command = command, Now = now, Rules = _rules });
        });
    }

    private static IReadOnlyList<byte[]> Encode(IReadOnlyList<object> messages)
    {
        if (messages.Count == 0) return [];
        var encoded = new byte[messages.Count][];
        for (var i = 0; i < encoded.Length; i++)
            encoded[i] = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(messages[i], messages[i].GetType(), WireJson.Options);
        return encoded;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
