using System.Text;
using Town.Client.Core;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The main game socket, one per game for its whole life. Announces the player online and enters the game
/// scene when it opens, passes every message of an accepted kind to its readers on <see cref="eventWsMain"/>,
/// and reconnects behind the loading overlay at most five times in the life of the process; the next loss
/// ends the game.
/// </summary>
public sealed class WebSocketMain
{
    public const int MaxReconnects = 5;
    public const double ReconnectDelaySeconds = 5;

    private readonly Game _game;
    private volatile WebSocketClient? _ws;

    public WebSocketMain(Game game)
    {
        _game = game;
        game.Instances.Register(this);
    }

    /// <summary>The main socket of the current game, created on first use.</summary>
    public static WebSocketMain Instance
    {
        get
        {
            var game = Game.Current;
            return game.Instances.Get<WebSocketMain>() ?? new WebSocketMain(game);
        }
    }

    /// <summary>The current connection, or none.</summary>
    public WebSocketClient? ws => _ws;

    /// <summary>(kind, whole text) of every accepted message, raised on the connection's thread.</summary>
    public EventString eventWsMain { get; } = new();

    /// <summary>Reconnect attempts made so far; never reset.</summary>
    public int reConnectCount { get; private set; }

    /// <summary>From the start of a reconnect attempt until a connection opens.</summary>
    public bool reConnect { get; private set; }

    public void ConnectMainSocket() => ConnectSocket();

    private void ConnectSocket()
    {
        if (reConnect)
        {
            NetLog.Debug("websocket waiting");
            GameDelay.After(_game, ReconnectDelaySeconds, Open);
        }
        else
        {
            Open();
        }
    }

    private void Open()
    {
        using var scope = _game.MakeCurrent();
        var client = new WebSocketClient(Utils.GetIpServer("WsMain"));
        var previous = _ws;
        _ws = client;
        previous?.Dispose();
        client.OnMessageBytes += utf8 => OnMessage(client, utf8);
        client.OnOpen += () => OnOpen(client);
        client.OnClose += code => OnClose(client, code);
        client.OnError += message => OnError(client, message);
        client.Connect();
    }

    private void OnOpen(WebSocketClient client)
    {
        if (client != _ws) return;
        reConnect = false;
        _game.MainThread.Enqueue(() => _game.Instances.Get<IConnectionScreen>()?.HideLoading());
        NetLog.Info("websocket main open");
        HandleSendDataWS.SendDataIsOnline();
        var scenes = _game.Instances.Get<IGameSceneSwitch>();
        if (scenes is { IsGameSceneActive: false })
        {
            NetLog.Info("game go to main");
            scenes.LoadGameScene();
        }
    }

    private void OnClose(WebSocketClient client, int code)
    {
        if (client != _ws) return; // replaced, or dropped on purpose
        NetLog.Info("websocket main close " + code);
        _game.MainThread.Enqueue(ReConnectMainSocket);
    }

    private static void OnError(WebSocketClient client, string message)
    {
        NetLog.Warn("websocket main error " + message);
        if (client.IsOpen) client.Close();
    }

    private void OnMessage(WebSocketClient client, ReadOnlySpan<byte> utf8)
    {
        if (client != _ws) return;
        var kind = SocketText.KindOf(utf8, "websocket main");
        if (kind is null || !MainSocketKinds.IsAccepted(kind)) return;
        eventWsMain.Invoke(kind, Encoding.UTF8.GetString(utf8));
    }

    /// <summary>Five attempts in all, each after a wait behind the loading overlay; the next loss is the end. Main thread.</summary>
    public void ReConnectMainSocket()
    {
        var screen = _game.Instances.Get<IConnectionScreen>();
        if (reConnectCount == MaxReconnects)
        {
            screen?.DisconnectServer();
            return;
        }
        NetLog.Info("reconnect::: " + reConnectCount);
        reConnect = true;
        screen?.ShowLoading();
        reConnectCount++;
        ConnectSocket();
    }

    /// <summary>Sends one command when the connection is open; drops it silently otherwise.</summary>
    public void SendDataString(string data) => SocketText.Send(_ws, data);

    /// <summary>Closes the connection on purpose (quitting); that close starts no reconnect.</summary>
    public void DisconnectWebsocket()
    {
        var client = _ws;
        _ws = null;
        client?.Close();
    }
}
