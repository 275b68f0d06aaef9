using Microsoft.Extensions.Logging;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The casino socket: the card table's connection ("WsCasino") while the player is in a cafe room. It only listens
/// until the player joins a game; the table's five kinds reach the handlers registered on <see cref="Channel"/>,
/// on the main thread and in the order they arrived. It never reconnects.
/// </summary>
public sealed class WebSocketClient
{
    private readonly Game _game;

    public WebSocketClient(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
        Channel = new SocketChannel(game, SocketDefinition.Casino);
        Channel.Opened += () => ApiLog.For<WebSocketClient>(_game).LogDebug("websocket casino open");
        game.Instances.Register(this);
    }

    /// <summary>The casino socket of the current game, created on first use.</summary>
    public static WebSocketClient Instance
    {
        get
        {
            var game = Game.Current;
            return game.Instances.Get<WebSocketClient>() ?? new WebSocketClient(game);
        }
    }

    public SocketChannel Channel { get; }

    public WebSocketTransport? ws => Channel.Connection;

    /// <summary>True from the connection's open until it closes.</summary>
    public bool websocketReady => Channel.IsOpen;

    /// <summary>Connects now, replacing any earlier connection. Main thread; blocks for the handshake.</summary>
    public void ConnectWebsocket() => Channel.Connect();

    /// <summary>Sends one message when the connection is open; drops it otherwise.</summary>
    public void SendDataString(string data) => Channel.Send(data);

    /// <summary>Closes the connection; nothing more of it is delivered.</summary>
    public void DisconnectWebsocket() => Channel.Disconnect();
}
