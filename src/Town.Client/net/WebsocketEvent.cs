using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The event socket: global chat lines and wheel wins broadcast to every player, routed to the handlers
/// registered on <see cref="Channel"/>. It is not reopened when it closes; the game goes on without it.
/// </summary>
public sealed class WebsocketEvent
{
    public WebsocketEvent(Game game)
    {
        Channel = new SocketChannel(game, SocketDefinition.Event);
        game.Instances.Register(this);
    }

    public static WebsocketEvent Instance
    {
        get
        {
            var game = Game.Current;
            return game.Instances.Get<WebsocketEvent>() ?? new WebsocketEvent(game);
        }
    }

    public SocketChannel Channel { get; }

    public WebSocketTransport? ws => Channel.Connection;

    /// <summary>(kind, whole text) of every chat line and wheel win, raised on the connection's thread.</summary>
    public EventString eventWsEvent => Channel.Messages;

    public void ConnectEventSocket() => Channel.Connect();

    /// <summary>Sends one message when the connection is open; drops it silently otherwise.</summary>
    public void SendDataString(string data) => Channel.Send(data);

    public void DisconnectWebsocket() => Channel.Disconnect();
}
