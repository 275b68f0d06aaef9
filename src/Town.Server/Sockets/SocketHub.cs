using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Security;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Sockets;

/// <summary>
/// Every WebSocket endpoint and the checks they share. A message passes the size limit and the flood
/// gate of its connection, its endpoint's parser and command table, and the session check, in that
/// order; a connection serves the first player it spoke for, within that player's socket cap. Bad input
/// is dropped without touching anyone else, and refusals reach the log at a bounded rate.
/// </summary>
internal sealed class SocketHub
{
    public const int MaxChatCharacters = 70;

    /// <summary>The close code of a player's sockets when the same account signed in again elsewhere.</summary>
    public const int ReplacedCloseCode = 4001;
    public const string ReplacedCloseReason = "replaced";

    /// <summary>What the sender of a line over the chat allowance hears, from the system itself.</summary>
    private static readonly byte[] TooFast = WireJson.WriteBytes(new ChatAll
    {
        kind = "GetMesNSendAll",
        data = HexText.Encode("Bạn gửi nhanh quá, chờ một chút rồi gửi tiếp nhé."),
        name = HexText.Encode("Hệ thống"),
        vip = false,
        admin = true,
    });
    private readonly CommandProcessor _commands;
    private readonly SessionRegistry _sessions;
    private readonly ITownStore _db;
    private readonly TimeProvider _time;
    private readonly ListenerLimits _limits;
    private readonly ConnectionLimits _caps;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly SocketEndpoint _game;
    private readonly SocketEndpoint _event;
    private readonly Dictionary<(ServerListener, string), SocketEndpoint> _byPath = new();
    private long _floodDrops;

    public SocketHub(CommandProcessor commands, SessionRegistry sessions, ITownStore db, TimeProvider time, ListenerLimits limits,
        RefusalLog refusals, ILogger log)
    {
        _commands = commands;
        _sessions = sessions;
        _db = db;
        _time = time;
        _limits = limits;
        _caps = new ConnectionLimits(limits);
        _log = log;
        Refusals = refusals;
        Chat = new ChatGate(time, limits.ChatBurst, limits.ChatPerSecond);
        Cafe = new CafeSocket(db, Chat, Refuse);
        Casino = new CasinoSocket(db, commands, (player, room) => Cafe.Rooms.IsGuestAsync(player, room), Refuse, log);

        var game = new SocketCommandTable();
        foreach (var kind in CommandProcessor.ProtocolKinds) game.Add(kind, HandleGameAsync);
        _game = new SocketEndpoint { Name = "game", Listener = ServerListener.Game, Paths = ["/game"], IdentifiesAtOnce = true, Commands = game };
        _event = new SocketEndpoint
        {
            Name = "event", Listener = ServerListener.Game, Paths = ["/event"], IdentifiesAtOnce = false,
            Commands = new SocketCommandTable().Add("GetMesNSendAll", HandleChatAsync),
        };
        Endpoints =
        [
            _game,
            _event,
            Casino.Endpoint,
            Cafe.Endpoint,
        ];
        foreach (var endpoint in Endpoints)
            foreach (var path in endpoint.Paths)
                _byPath.Add((endpoint.Listener, path), endpoint);
        SignedInAgain = id => _ = CloseReplacedAsync(id);
        sessions.Replaced += id => SignedInAgain(id);
        Announce = AnnounceHere;
    }

    // The earlier device is told why its sockets end, so it signs out instead of reconnecting.
    private async Task CloseReplacedAsync(string playerId)
    {
        var theirs = Endpoints.SelectMany(e => e.Connections.Values).Where(c => c.PlayerId == playerId).ToList();
        if (theirs.Count == 0) return;
        _log.LogInformation("Player {Player} signed in again: closing {Count} sockets of the earlier session", LogText.Clip(playerId), theirs.Count);
        await Task.WhenAll(theirs.Select(c => c.CloseAsync((WebSocketCloseStatus)ReplacedCloseCode, ReplacedCloseReason))).ConfigureAwait(false);
    }

    /// <summary>A player signed in again: in one process every socket of the player ends; in a cluster every silo is told.</summary>
    public Action<string> SignedInAgain { get; set; }

    /// <summary>Closes this server's sockets of the player that were bound with a session other than the stored one.</summary>
    public async Task CloseStaleAsync(string playerId)
    {
        var current = _db.Read((c, tx) => Sessions.HashOf(c, tx, playerId));
        var stale = Endpoints.SelectMany(e => e.Connections.Values).Where(c => c.PlayerId == playerId && c.SessionHash != current).ToList();
        if (stale.Count == 0) return;
        _log.LogInformation("Player {Player} signed in again: closing {Count} sockets of the earlier session", LogText.Clip(playerId), stale.Count);
        await Task.WhenAll(stale.Select(c => c.CloseAsync((WebSocketCloseStatus)ReplacedCloseCode, ReplacedCloseReason))).ConfigureAwait(false);
    }

    public IReadOnlyList<SocketEndpoint> Endpoints { get; }

    /// <summary>The main socket's commands and the players' queues.</summary>
    public CommandProcessor Commands => _commands;

    public int OpenConnections => Endpoints.Sum(e => e.Connections.Count);

    /// <summary>Messages dropped so far because their connection sent too many in one second.</summary>
    public long FloodDrops => Interlocked.Read(ref _floodDrops);

    /// <summary>Sockets open now that have not named a session.</summary>
    public int UnnamedConnections => _caps.Listening.Count + _caps.Identifying.Count;

    /// <summary>The bounded log of refusals, shared with the API.</summary>
    public RefusalLog Refusals { get; }

    /// <summary>The chat allowance shared by global and cafe chat.</summary>
    public ChatGate Chat { get; }

    /// <summary>The cafe rooms' endpoint and its rooms.</summary>
    public CafeSocket Cafe { get; }

    /// <summary>The casino's endpoint and its tables.</summary>
    public CasinoSocket Casino { get; }

    /// <summary>The endpoint at a path (exact, case-sensitive) of a listener.</summary>
    public bool TryFind(ServerListener listener, PathString path, out SocketEndpoint endpoint) =>
        _byPath.TryGetValue((listener, path.Value ?? ""), out endpoint!);

    public async Task AcceptAsync(HttpContext context, SocketEndpoint endpoint)
    {
        var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = endpoint.Commands is null ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(endpoint.Commands is null ? endpoint.Refusal : "WebSocket expected").ConfigureAwait(false);
            return;
        }
        if (endpoint.Commands is null)
        {
            using var refused = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await refused.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, endpoint.Refusal, limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            return;
        }
        var pool = _caps.PoolOf(endpoint);
        if (!pool.TryEnter(remote, out var why))
        {
            Refuse("Refused a connection to /{Endpoint} from {Address}: {Reason}", endpoint.Name, remote, why);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync(why).ConfigureAwait(false);
            return;
        }
        var holdsPlace = true;
        SocketConnection? connection = null;
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            connection = new SocketConnection(socket, endpoint.Name, remote, _time, _limits, _log, () => Interlocked.Increment(ref _floodDrops))
            {
                UnnamedPlace = pool,
                Path = context.Request.Path.Value ?? "",
            };
            holdsPlace = false;
            endpoint.Connections[connection.Id] = connection;
            _log.LogDebug("Connection {Id} opened on /{Endpoint}", connection.Id, endpoint.Name);
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            if (endpoint.IdentifiesAtOnce) _ = CloseUnlessNamedAsync(endpoint, connection, ended.Token);
            try
            {
                await connection.RunAsync((c, message) => ReceiveAsync(endpoint, c, message), _stopping.Token).ConfigureAwait(false);
            }
            finally
            {
                ended.Cancel();
            }
        }
        finally
        {
            // Until the connection exists the place is held here; then the connection holds it.
            if (holdsPlace) pool.Leave(remote);
            if (connection is not null)
            {
                endpoint.Connections.TryRemove(connection.Id, out _);
                lock (connection)
                {
                    connection.UnnamedPlace?.Leave(remote);
                    connection.UnnamedPlace = null;
                    if (connection.PlayerId != null) _caps.RemovePlayerSocket(connection.PlayerId);
                }
                if (endpoint.Ended is { } ending)
                {
                    try
                    {
                        await ending(connection).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        _log.LogError("Connection {Id} on /{Endpoint}: ending failed: {Error}", connection.Id, endpoint.Name, e.GetType().Name + ": " + LogText.Clip(e.Message));
                    }
                }
                _log.LogDebug("Connection {Id} on /{Endpoint} ended", connection.Id, endpoint.Name);
            }
        }
    }

    private async Task CloseUnlessNamedAsync(SocketEndpoint endpoint, SocketConnection connection, CancellationToken ended)
    {
        try
        {
            await Task.Delay(_limits.IdentifyGrace, _time, ended).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (endpoint.Joined?.Invoke(connection) ?? connection.PlayerId != null) return;
        Refuse("Closed connection {Id} (/{Endpoint}) from {Address}: no valid session within {Seconds} s",
            connection.Id, connection.Endpoint, connection.Remote, _limits.IdentifyGrace.TotalSeconds);
        await connection.CloseAsync(WebSocketCloseStatus.PolicyViolation, "no session").ConfigureAwait(false);
    }

    private async Task ReceiveAsync(SocketEndpoint endpoint, SocketConnection connection, ReadOnlyMemory<byte> message)
    {
        var command = endpoint.Parse(message);
        if (command is null)
        {
            Refuse("Connection {Id} (/{Endpoint}): dropped a message that is not a command", connection.Id, endpoint.Name);
            return;
        }
        if (!endpoint.Commands!.TryGet(command.Kind, out var entry))
        {
            Refuse("Connection {Id} (/{Endpoint}): dropped a message of kind {Kind}, which it does not take", connection.Id, endpoint.Name, LogText.Clip(command.Kind));
            return;
        }
        if (entry.NeedsSession && !_sessions.IsValid(command.Uid, command.Token))
        {
            Refuse("Refused {Kind} on connection {Id} (/{Endpoint}): no valid session for player {Player} (token {Token})",
                command.Kind, connection.Id, endpoint.Name, LogText.Clip(command.Uid), Redact.Secret(command.Token));
            if (entry.Refused is { } refused) await refused(connection, command).ConfigureAwait(false);
            return;
        }
        if (!await TryBindAsync(connection, command).ConfigureAwait(false)) return;
        try
        {
            await entry.Handle(connection, command).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError("Connection {Id}: {Kind} failed: {Error}", connection.Id, command.Kind, e.GetType().Name + ": " + LogText.Clip(e.Message));
        }
    }

    /// <summary>Ties the connection to the command's player on its first accepted command; false when it must not run.</summary>
    private async Task<bool> TryBindAsync(SocketConnection connection, IncomingCommand command)
    {
        if (connection.PlayerId != null)
        {
            if (connection.PlayerId == command.Uid) return true;
            // One connection is one player's: a command for another player is not taken from it.
            Refuse("Connection {Id}: dropped {Kind} for another player", connection.Id, command.Kind);
            return false;
        }
        if (!_caps.TryAddPlayerSocket(command.Uid))
        {
            Refuse("Closed connection {Id} (/{Endpoint}): player {Player} already has {Max} sockets open",
                connection.Id, connection.Endpoint, LogText.Clip(command.Uid), _limits.MaxSocketsPerPlayer);
            await connection.CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many connections").ConfigureAwait(false);
            return false;
        }
        lock (connection)
        {
            connection.PlayerId = command.Uid;
            connection.SessionHash = SessionTokens.Hash(command.Token);
            connection.UnnamedPlace?.Leave(connection.Remote);
            connection.UnnamedPlace = null;
        }
        return true;
    }

    private async Task HandleGameAsync(SocketConnection connection, IncomingCommand command)
    {
        CommandOutcome outcome;
        try
        {
            outcome = await _commands.HandleAsync(command, connection.Id).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The player's turn could not be reached (in a cluster, its silo just went): the client reconnects and asks again.
            _log.LogWarning("Connection {Id}: {Kind} of player {Player} could not run: {Error}; closing the connection",
                connection.Id, command.Kind, LogText.Clip(command.Uid), e.GetType().Name + ": " + LogText.Clip(e.Message));
            await connection.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "try again").ConfigureAwait(false);
            return;
        }
        foreach (var reply in outcome.Replies) connection.Send(reply);
        foreach (var message in outcome.Broadcasts) Announce(message);
    }

    /// <summary>
    /// Sends a message to every event socket: this server's own, or, in a cluster, every silo's. Set once at start.
    /// </summary>
    public Action<byte[]> Announce { get; set; }

    /// <summary>Sends a message to this server's own event sockets.</summary>
    public void AnnounceHere(byte[] message)
    {
        foreach (var listener in _event.Connections.Values) listener.Send(message);
    }

    /// <summary>An open connection of this server by its id, on any endpoint.</summary>
    public SocketConnection? ConnectionById(long id)
    {
        foreach (var endpoint in Endpoints)
            if (endpoint.Connections.TryGetValue(id, out var connection)) return connection;
        return null;
    }

    private Task HandleChatAsync(SocketConnection connection, IncomingCommand command)
    {
        var text = command.String("mes");
        if (!HexText.IsPlayerText(text, MaxChatCharacters))
        {
            Refuse("Connection {Id}: dropped a chat line that is not 1 to {Max} characters of hex text", connection.Id, MaxChatCharacters);
            return Task.CompletedTask;
        }
        if (!Chat.Admit(command.Uid))
        {
            Refuse("Connection {Id}: dropped a chat line of player {Player} over the chat allowance", connection.Id, LogText.Clip(command.Uid));
            connection.Send(TooFast);
            return Task.CompletedTask;
        }
        var sender = _commands.Active.Take(command.Uid) ?? _db.Read((c, tx) => Players.Load(c, tx, command.Uid));
        if (sender is null) return Task.CompletedTask;
        var line = WireJson.WriteBytes(new ChatAll
        {
            kind = "GetMesNSendAll",
            data = text!,
            name = sender.NickName.Length > 0 ? sender.NickName : HexText.Encode(sender.Id),
            vip = false,
            admin = false,
        });
        Announce(line);
        return Task.CompletedTask;
    }

    /// <summary>One refusal: logged while the bounded rate allows, counted always.</summary>
    private void Refuse(string template, params object?[] values)
    {
        if (!Refusals.ShouldLog(out var suppressed)) return;
#pragma warning disable CA2254 // every template passed here is a constant of this class
        if (suppressed > 0) _log.LogInformation(template + " ({Suppressed} earlier refusals not logged)", [.. values, suppressed]);
        else _log.LogInformation(template, values);
#pragma warning restore CA2254
    }

    public async Task CloseAllAsync()
    {
        await Casino.Tables.DisposeAsync().ConfigureAwait(false);
        var all = Endpoints.SelectMany(e => e.Connections.Values).ToList();
        await Task.WhenAll(all.Select(c => c.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping"))).ConfigureAwait(false);
        _stopping.Cancel();
    }
}
