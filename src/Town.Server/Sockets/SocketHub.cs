using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Security;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Sockets;

/// <summary>
/// The main socket "/game" (commands and their replies) and the event socket "/event" (global chat,
/// broadcast to every open event connection). Bad input is dropped without touching anyone else.
/// </summary>
internal sealed class SocketHub
{
    public const int MaxChatCharacters = 70;
    private readonly CommandProcessor _commands;
    private readonly SessionRegistry _sessions;
    private readonly TownDatabase _db;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, SocketConnection> _game = new();
    private readonly ConcurrentDictionary<long, SocketConnection> _events = new();
    private readonly CancellationTokenSource _stopping = new();

    public SocketHub(CommandProcessor commands, SessionRegistry sessions, TownDatabase db, TimeProvider time, ILogger log)
    {
        _commands = commands;
        _sessions = sessions;
        _db = db;
        _time = time;
        _log = log;
    }

    private long _floodDrops;

    public int OpenConnections => _game.Count + _events.Count;

    /// <summary>Messages dropped so far because their connection sent too many in one second.</summary>
    public long FloodDrops => Interlocked.Read(ref _floodDrops);

    public void Map(IEndpointRouteBuilder app)
    {
        app.Map("/game", context => AcceptAsync(context, "game", _game, HandleGameAsync));
        app.Map("/event", context => AcceptAsync(context, "event", _events, HandleEventAsync));
    }

    private async Task AcceptAsync(HttpContext context, string endpoint, ConcurrentDictionary<long, SocketConnection> registry,
        Func<SocketConnection, byte[], Task> handle)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket expected").ConfigureAwait(false);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new SocketConnection(socket, endpoint, _time, _log, () => Interlocked.Increment(ref _floodDrops));
        registry[connection.Id] = connection;
        _log.LogDebug("Connection {Id} opened on /{Endpoint}", connection.Id, endpoint);
        try
        {
            await connection.RunAsync(handle, _stopping.Token).ConfigureAwait(false);
        }
        finally
        {
            registry.TryRemove(connection.Id, out _);
            _log.LogDebug("Connection {Id} on /{Endpoint} ended", connection.Id, endpoint);
        }
    }

    private async Task HandleGameAsync(SocketConnection connection, byte[] message)
    {
        var command = IncomingCommand.Parse(message);
        if (command is null)
        {
            _log.LogDebug("Connection {Id}: dropped a message that is not a command", connection.Id);
            return;
        }
        // One connection is one player's: a command for another player is not taken from it.
        if (connection.PlayerId != null && connection.PlayerId != command.Uid)
        {
            _log.LogInformation("Connection {Id}: dropped {Kind} for another player", connection.Id, command.Kind);
            return;
        }
        IReadOnlyList<byte[]> replies;
        try
        {
            replies = await _commands.HandleAsync(command, connection.Id).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError("Connection {Id}: {Kind} failed: {Error}", connection.Id, command.Kind, e.GetType().Name + ": " + e.Message);
            return;
        }
        if (connection.PlayerId is null && _sessions.IsValid(command.Uid, command.Token)) connection.PlayerId = command.Uid;
        foreach (var reply in replies) connection.Send(reply);
    }

    private Task HandleEventAsync(SocketConnection connection, byte[] message)
    {
        var command = IncomingCommand.Parse(message);
        if (command is null || command.Kind != "GetMesNSendAll") return Task.CompletedTask;
        if (!_sessions.IsValid(command.Uid, command.Token))
        {
            _log.LogInformation("Refused chat on connection {Id}: no valid session for player {Player} (token {Token})",
                connection.Id, command.Uid.Length > 40 ? command.Uid[..40] : command.Uid, Redact.Secret(command.Token));
            return Task.CompletedTask;
        }
        var text = command.String("mes");
        if (!HexText.IsPlayerText(text, MaxChatCharacters))
        {
            _log.LogDebug("Connection {Id}: dropped a chat line that is not 1 to {Max} characters of hex text", connection.Id, MaxChatCharacters);
            return Task.CompletedTask;
        }
        connection.PlayerId ??= command.Uid;
        var sender = _db.Read((c, tx) => Players.Load(c, tx, command.Uid));
        if (sender is null) return Task.CompletedTask;
        var line = WireJson.WriteBytes(new ChatAll
        {
            kind = "GetMesNSendAll",
            data = text!,
            name = sender.NickName.Length > 0 ? sender.NickName : HexText.Encode(sender.Id),
            vip = false,
            admin = false,
        });
        foreach (var listener in _events.Values) listener.Send(line);
        return Task.CompletedTask;
    }

    public async Task CloseAllAsync()
    {
        var all = _game.Values.Concat(_events.Values).ToList();
        await Task.WhenAll(all.Select(c => c.CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping"))).ConfigureAwait(false);
        _stopping.Cancel();
    }
}
