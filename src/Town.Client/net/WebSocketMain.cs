using Microsoft.Extensions.Logging;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The main game socket, one per game for its whole life. Announces the player online and enters the game
/// scene when it opens, routes every reply of an accepted kind to the handlers registered on
/// <see cref="Channel"/>, and reconnects behind the loading overlay at most five times in the life of the
/// process; the next loss ends the game.
/// </summary>
public sealed class WebSocketMain
{
    public const int MaxReconnects = 5;
    public const double ReconnectDelaySeconds = 5;
    public const string SignedInElsewhereText = "Tài khoản đã đăng nhập ở thiết bị khác";

    private readonly Game _game;
    private readonly ILogger _log;

    public WebSocketMain(Game game)
    {
        _game = game;
        _log = ApiLog.For<WebSocketMain>(game);
        Channel = new SocketChannel(game, SocketDefinition.Main);
        Channel.Opened += OnOpen;
        Channel.Reconnecting += () => _game.Instances.Get<IConnectionScreen>()?.ShowLoading();
        Channel.ReconnectsExhausted += () => _game.Instances.Get<IConnectionScreen>()?.DisconnectServer();
        Channel.Replaced += SignedInElsewhere;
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

    /// <summary>The connection with its routing: replies are read through <see cref="SocketChannel.On{TReply}(string, Action{TReply}, Engine.Component?)"/>.</summary>
    public SocketChannel Channel { get; }

    /// <summary>The current connection, or none.</summary>
    public WebSocketTransport? ws => Channel.Connection;

    /// <summary>(kind, whole text) of every accepted message, raised on the connection's thread.</summary>
    public EventString eventWsMain => Channel.Messages;

    /// <summary>Reconnect attempts made so far; never reset.</summary>
    public int reConnectCount => Channel.ReconnectCount;

    /// <summary>From the start of a reconnect attempt until a connection opens.</summary>
    public bool reConnect => Channel.IsReconnecting;

    public void ConnectMainSocket() => Channel.Connect();

    private void OnOpen()
    {
        _game.MainThread.Enqueue(() => _game.Instances.Get<IConnectionScreen>()?.HideLoading());
        HandleSendDataWS.SendDataIsOnline();
        var scenes = _game.Instances.Get<IGameSceneSwitch>();
        if (scenes is { IsGameSceneActive: false })
        {
            _log.LogInformation("game go to main");
            scenes.LoadGameScene();
        }
    }

    // The account is played on another device: this one leaves its sockets and goes back to the login
    // screen, which tells the player why.
    private void SignedInElsewhere()
    {
        _log.LogInformation("Signed in on another device: back to the login screen");
        _game.Instances.Get<WebsocketEvent>()?.DisconnectWebsocket();
        _game.Values.Get<LoginNotice>().Text = SignedInElsewhereText;
        _game.Instances.Get<IGameSceneSwitch>()?.LoadLoginScene();
    }

    /// <summary>Five attempts in all, each after a wait behind the loading overlay; the next loss is the end. Main thread.</summary>
    public void ReConnectMainSocket() => Channel.Reconnect();

    /// <summary>Sends one command when the connection is open; drops it silently otherwise.</summary>
    public void SendDataString(string data) => Channel.Send(data);

    /// <summary>Closes the connection on purpose (quitting); that close starts no reconnect.</summary>
    public void DisconnectWebsocket() => Channel.Disconnect();
}
