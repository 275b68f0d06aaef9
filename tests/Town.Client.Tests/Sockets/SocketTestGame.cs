using System.Collections.Concurrent;
using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;
using Town.Testing.Sockets;

namespace Town.Client.Tests.Sockets;

/// <summary>A whole game on a manual clock with the main socket pointed at a fixture server, for the socket tests.</summary>
internal sealed class SocketTestGame : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Game.Scope _scope;

    public SocketTestGame(FixtureSocketServer server, string uid = "u7", string token = "tk-1")
    {
        Clock = new ManualClock();
        Log = new RecordingLoggerFactory();
        Game = new Game(Clock);
        _scope = Game.MakeCurrent();
        Game.Instances.Register<Microsoft.Extensions.Logging.ILoggerFactory>(Log);
        Game.Values.Get<EndpointSettings>().Host = "127.0.0.1";
        Game.Values.Get<EndpointSettings>().GamePort = server.Port;
        DataCenter.Instance.UserResponse = new UserResponse { Data = new UserModel { id = uid, token = token } };
        Screen = new RecordingConnectionScreen();
        Game.Instances.Register<IConnectionScreen>(Screen);
        Scenes = new RecordingSceneSwitch();
        Game.Instances.Register<IGameSceneSwitch>(Scenes);
        Main = new WebSocketMain(Game);
        Event = new WebsocketEvent(Game);
        Received = new ConcurrentQueue<(string Kind, string Message)>();
        Main.eventWsMain.AddListener((k, m) => Received.Enqueue((k, m)));
        Frame();
    }

    public ManualClock Clock { get; }

    public RecordingLoggerFactory Log { get; }

    public RecordingSceneSwitch Scenes { get; }

    public Game Game { get; }

    public RecordingConnectionScreen Screen { get; }

    public WebSocketMain Main { get; }

    public WebsocketEvent Event { get; }

    public ConcurrentQueue<(string Kind, string Message)> Received { get; }

    /// <summary>Runs one frame of <paramref name="seconds"/> of game time.</summary>
    public void Frame(double seconds = 0)
    {
        Clock.Advance(seconds);
        Game.MainThread.Drain();
    }

    /// <summary>Lets game time pass in frames of at most a tenth of a second.</summary>
    public void Pass(double seconds)
    {
        while (seconds > 1e-9)
        {
            var step = Math.Min(0.1, seconds);
            Frame(step);
            seconds -= step;
        }
    }

    /// <summary>Runs frames without game time passing until the socket threads have delivered what is awaited.</summary>
    public bool FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            SpinWait.SpinUntil(() => Game.MainThread.Count > 0 || condition(), 50);
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        Main.DisconnectWebsocket();
        Event.DisconnectWebsocket();
        _scope.Dispose();
    }
}
