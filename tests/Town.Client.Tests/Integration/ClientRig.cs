using System.Collections.Concurrent;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Integration;

/// <summary>
/// One whole client on the headless harness, put together the way the program does it and pointed at a
/// real server on loopback: it starts on the title screen and can sign in, load and enter the game scene.
/// Network waits run frames without letting game time pass, until the awaited thing holds or a generous
/// wall-clock bound is reached.
/// </summary>
internal sealed class ClientRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HttpsClient _https;

    public ClientRig(ServerFixture server, string account, IRewardedAdService? adverts = null)
    {
        Account = account;
        Harness = GameHarness.StartEmpty(assemblies: typeof(ClientComposition).Assembly);
        _https = new HttpsClient(server.TrustedRoot);
        ClientComposition.Compose(Game, new ClientCompositionOptions
        {
            Host = server.Host.Address,
            ApiPort = server.Host.ApiPort,
            GamePort = server.Host.GamePort,
            CasinoPort = server.Host.Ports.Casino,
            CafePort = server.Host.Ports.Cafe,
            RadioPort = server.Host.Ports.Radio,
            Radio5Port = server.Host.Ports.Radio5,
            TrustedRoot = server.TrustedRoot,
            Http = _https,
            SignIn = new SignInService(() => server.Host.IssueSignInToken(account)),
            Adverts = adverts,
            Loggers = Log,
        });
        // A server that serves its sockets over TLS on loopback (forced) is reached with wss too.
        Game.Values.Get<EndpointSettings>().SocketsOverTls = server.Host.SocketsOverTls;
        using (Game.MakeCurrent())
        {
            WebSocketMain.Instance.eventWsMain.AddListener((kind, message) => Replies.Enqueue((kind, message)));
            WebsocketEvent.Instance.eventWsEvent.AddListener((kind, message) => EventMessages.Enqueue((kind, message)));
        }
        if (!ClientComposition.Start(Game)) throw new InvalidOperationException("no login scene");
        Harness.Step();
    }

    public string Account { get; }

    public GameHarness Harness { get; }

    public Game Game => Harness.Game;

    public RecordingLoggerFactory Log { get; } = new();

    /// <summary>Every accepted main-socket message, as its readers get it.</summary>
    public ConcurrentQueue<(string Kind, string Message)> Replies { get; } = new();

    /// <summary>Every event-socket message passed on to its readers.</summary>
    public ConcurrentQueue<(string Kind, string Message)> EventMessages { get; } = new();

    public DataCenter Store
    {
        get
        {
            using var scope = Game.MakeCurrent();
            return DataCenter.Instance;
        }
    }

    public string PlayerId => Store.UserResponse!.Data!.id!;

    public string LoginToken => Store.UserResponse!.Data!.token!;

    public WebSocketMain Main => Game.Instances.Get<WebSocketMain>()!;

    public WebsocketEvent Event => Game.Instances.Get<WebsocketEvent>()!;

    public bool InGameScene => Game.Scenes.ActiveSceneName == GameSceneSwitch.GameScene;

    public HandleUserInfo? Panel => Game.Instances.Get<HandleUserInfo>();

    public string PanelText(string child) => Harness.Text("Canvas/PlayerInfoPanel/" + child);

    public float ExperienceBar => Harness.Find("Canvas/PlayerInfoPanel/Experience").GetComponent<Slider>()!.Value;

    /// <summary>Taps the login button and waits for the game scene with its panel filled and both sockets open.</summary>
    public void SignInAndEnterGame()
    {
        Harness.Click("Canvas/LoginToMainGame/BtnLogin");
        RunUntil(() => InGameScene && Panel is { levelUser.Length: > 0 } && Main.ws is { IsOpen: true } && Event.ws is { IsOpen: true },
            "the game scene after loading");
    }

    /// <summary>Runs frames without game time passing until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Harness.Frame(0);
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not reached: " + what);
            SpinWait.SpinUntil(() => Game.MainThread.Count > 0, 5);
        }
    }

    /// <summary>Runs a call of the client's code with this game current (commands read the store of the current game).</summary>
    public void Do(Action action)
    {
        using var scope = Game.MakeCurrent();
        action();
    }

    /// <summary>Waits for the next main-socket message of <paramref name="kind"/> that arrives after the messages seen so far.</summary>
    public string AwaitReply(string kind, int seen)
    {
        string? found = null;
        RunUntil(() => (found = Replies.Skip(seen).Where(r => r.Kind == kind).Select(r => r.Message).FirstOrDefault()) is not null,
            "a reply " + kind);
        return found!;
    }

    public void Dispose()
    {
        ClientComposition.Shutdown(Game);
        _https.Dispose();
        Harness.Dispose();
    }
}
