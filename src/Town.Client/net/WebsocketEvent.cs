using System.Text;
using Town.Client.Core;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The event socket: global chat lines and wheel wins broadcast to every player, passed on through
/// <see cref="eventWsEvent"/>. It is not reopened when it closes; the game goes on without it.
/// </summary>
public sealed class WebsocketEvent
{
    private readonly Game _game;
    private volatile WebSocketClient? _ws;

    public WebsocketEvent(Game game)
    {
        _game = game;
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

    public WebSocketClient? ws => _ws;

    /// <summary>(kind, whole text) of every chat line and wheel win, raised on the connection's thread.</summary>
    public EventString eventWsEvent { get; } = new();

    public void ConnectEventSocket()
    {
        using var scope = _game.MakeCurrent();
        var client = new WebSocketClient(Utils.GetIpServer("WsEvent"));
        var previous = _ws;
        _ws = client;
        previous?.Dispose();
        client.OnMessageBytes += utf8 => OnMessage(client, utf8);
        client.OnClose += code => NetLog.Info("websocket event close " + code);
        client.OnOpen += () => NetLog.Info("websocket event open");
        client.OnError += _ => { if (client.IsOpen) client.Close(); };
        client.Connect();
    }

    private void OnMessage(WebSocketClient client, ReadOnlySpan<byte> utf8)
    {
        if (client != _ws) return;
        var kind = SocketText.KindOf(utf8, "websocket event");
        if (kind is "GetMesNSendAll" or "EventSpinGame") eventWsEvent.Invoke(kind, Encoding.UTF8.GetString(utf8));
    }

    /// <summary>Sends one message when the connection is open; drops it silently otherwise.</summary>
    public void SendDataString(string data) => SocketText.Send(_ws, data);

    public void DisconnectWebsocket()
    {
        var client = _ws;
        _ws = null;
        client?.Close();
    }
}
