using Microsoft.Extensions.Logging;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The cafe socket: one room's connection ("WsCafe" followed by "room1" .. "room5") while the player is in the
/// cafe. It asks for a place as soon as it opens and routes the room's five kinds to the handlers registered on
/// <see cref="Channel"/>. It never reconnects; an error, or a connect that fails, sends the player home.
/// </summary>
public sealed class WebSocketCafe
{
    private readonly Game _game;

    public WebSocketCafe(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        Channel = new SocketChannel(game, SocketDefinition.Cafe);
        Channel.Opened += HandleSendDataCafe.SendJoin;
        Channel.Failed += _ => ServerIssue();
        Channel.ConnectFailed += ServerIssue;
        game.Instances.Register(this);
    }

    /// <summary>The cafe socket of the current game, created on first use.</summary>
    public static WebSocketCafe Instance
    {
        get
        {
            var game = Game.Current;
            return game.Instances.Get<WebSocketCafe>() ?? new WebSocketCafe(game);
        }
    }

    public SocketChannel Channel { get; }

    public WebSocketTransport? ws => Channel.Connection;

    /// <summary>(kind, whole text) of every accepted room message, raised on the connection's thread.</summary>
    public EventString eventWsString => Channel.Messages;

    /// <summary>Connects to a room, replacing any earlier room connection. Main thread; blocks for the handshake.</summary>
    public void ConnectToCafeRoom(string roomName)
    {
        if (!IsRoomName(roomName))
        {
            ApiLog.For<WebSocketCafe>(_game).LogWarning("websocket cafe: no room {Room}", roomName?.Length > 8 ? roomName[..8] : roomName);
            return;
        }
        Channel.Connect(roomName);
    }

    /// <summary>Sends one message when the connection is open; drops it otherwise.</summary>
    public void SendDataString(string data) => Channel.Send(data);

    /// <summary>Leaves the room connection; nothing more of it is delivered.</summary>
    public void DisconnectWebsocket() => Channel.Disconnect();

    /// <summary>"room1" .. "room5", the only paths the cafe endpoint is joined with.</summary>
    public static bool IsRoomName(string? roomName) =>
        roomName is { Length: 5 } && roomName.StartsWith("room", StringComparison.Ordinal) && roomName[4] is >= '1' and <= '5';

    private void ServerIssue() => _game.Instances.Get<ICafeServerIssue>()?.HandleCafeServerIssue();
}
