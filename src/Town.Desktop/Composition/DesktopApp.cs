using System.Runtime;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Engine;
using Town.Engine.Raylib;

namespace Town.Desktop;

/// <summary>
/// The desktop program from window to quit: starts the embedded server (unless a host is given), opens
/// the window, puts the game together with the desktop's services, runs it from the login scene, and on
/// the way out closes the sockets, stops the server and closes the window.
/// </summary>
public sealed class DesktopApp
{
    public const string FirstFrameMarker = "Login screen shown";
    public const string GameShownMarker = "Game scene shown";
    public const string LoadedMarker = "Player loaded";
    public const string LoginScene = ClientComposition.LoginScene;
    public const string GameScene = GameSceneSwitch.GameScene;

    private readonly DesktopOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly StartupTrace _trace = new();
    private readonly StartupTrace _gameTrace = new(StartupTrace.GameMarker);
    private volatile bool _signalled;
    private volatile string? _trustProblem;

    public DesktopApp(DesktopOptions options, ILoggerFactory loggers)
    {
        _options = options;
        _loggers = loggers;
        _log = loggers.CreateLogger("Town.Desktop");
    }

    public int Run()
    {
        var assets = AssetsLocator.Find();
        if (assets is null)
        {
            _log.LogError("The game's assets folder was not found beside {Folder} or above it.", AppContext.BaseDirectory);
            return 1;
        }

        // Ctrl+C and a polite kill end the loop like closing the window, so everything is shut down.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);

        // The server starts while the window opens; on a first start, so does the picture code, which
        // a start with every picture in the disk cache never loads.
        var rasterCache = new RasterDiskCache(RasterDiskCache.DefaultFolder(), m => _log.LogWarning("{Message}", m));
        if (rasterCache.IsEmpty) _ = Task.Run(SvgRasterizer.WarmUp);
        var server = _options.IsEmbedded ? EmbeddedServer.Start(_options, _loggers) : null;
        _trace.Mark("launch");
        try
        {
            return RunWindow(assets, server, rasterCache);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }

    private int RunWindow(string assets, EmbeddedServer? server, RasterDiskCache rasterCache)
    {
        using var window = new DesktopWindow();
        if (!window.Open(out var windowError))
        {
            _log.LogError("{Reason}", windowError);
            return 1;
        }

        _trace.Mark("window");
        using var fonts = new FontLibrary(Path.Combine(assets, "fonts"));
        _trace.Mark("fonts");
        using var audio = new RaylibAudio(m => _log.LogWarning("{Message}", m), m => _log.LogDebug("{Message}", m));
        audio.Open();
        _trace.Mark("audio");

        var chosen = QualityLevels.Find(_options.Quality);
        if (_options.Quality is not null && chosen is null)
            _log.LogWarning("Unknown quality level \"{Quality}\"; known: {Levels}.", _options.Quality, string.Join(", ", QualityLevels.Names));
        var quality = new QualityGovernor(chosen ?? QualityLevels.Highest, chosen is not null);
        quality.SteppedDown += q => _log.LogInformation("Frames were too slow; quality level now {Quality}", q.Name);
        quality.Chosen += q =>
        {
            // Kept for the next start in the program's own file; the game's store is not touched.
            var saveError = new DesktopSettingsFile(_options.SettingsFile ?? DesktopSettingsFile.DefaultPath()).Save("Quality", q.Name);
            if (saveError is null) _log.LogInformation("Quality level {Quality} chosen and saved", q.Name);
            else _log.LogWarning("Quality level {Quality} chosen; {Error}", q.Name, saveError);
        };
        using var sprites = new SpriteTextureCache(quality.Current, m => _log.LogWarning("{Message}", m), rasterCache);
        using var quickClicks = QuickClickWatcher.TryStart();

        _trace.Mark("pictures");
        // The login screen does not need the server: its first frame is drawn while the server starts,
        // and the server's ports and certificate reach the game when it is up, before any sign-in ends.
        var serverUp = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var http = new DesktopHttpClient(server is null
            ? Task.FromResult(new HttpsClient(LoadTrustedRoot(null), _loggers.CreateLogger("Town.Http")))
            : server.WaitAsync().ContinueWith(_ => new HttpsClient(LoadTrustedRoot(server), _loggers.CreateLogger("Town.Http")),
                TaskScheduler.Default));
        var app = new DesktopAppServices(quality);
        var game = Compose(assets, server, serverUp.Task, audio, app, http);
        _trace.Mark("compose");

        var host = new RaylibHost(game, window, sprites, fonts, quality, quickClicks, audio);
        if (server is not null) WhenServerUp(server, game, host, serverUp);
        else host.StatusLine = _trustProblem;
        game.PauseChanged += paused => _log.LogInformation(paused ? "Minimised: game paused" : "Restored: game resumed");
        host.FullScreenToggled += on => _log.LogInformation(on ? "Full screen" : "Windowed");
        // While the login waits for its answer and the tables, the game scene's pictures are decoded and
        // the tables' decoding code warmed up, so the scene's first frame only uploads.
        var prefetching = false;
        http.LoginSent += () =>
        {
            if (prefetching) return;
            prefetching = true;
            _ = sprites.Prefetch(Path.Combine(assets, "resources"));
            _ = Task.Run(LoadingWarmUp.Run);
        };
        http.LoginAnswered += _gameTrace.Restart;
        var loginShown = false;
        var gameShown = false;
        DateTime? memoryDue = null;
        host.FrameShown += _ =>
        {
            var scene = game.Scenes.ActiveSceneName;
            if (!loginShown && scene == LoginScene)
            {
                loginShown = true;
                // While the player looks at the login screen the game scene is rehearsed, so that its build
                // after the tables finds the code and the files ready.
                RehearseGameSceneAside(game);
                _trace.Mark("first frame");
                _log.LogInformation("{Marker} after {Ms} ms (quality {Quality})", FirstFrameMarker, (long)_trace.SinceStart, quality.Current.Name);
                _log.LogInformation("{Trace}", _trace.ToString());
            }
            else if (!gameShown && scene == GameScene)
            {
                gameShown = true;
                _log.LogInformation("{Marker} after {Ms} ms, {Answer} ms after the login answer", GameShownMarker, (long)_trace.SinceStart,
                    (long)(http.SinceLoginAnswer?.TotalMilliseconds ?? -1));
                _gameTrace.Mark("first frame");
                _log.LogInformation("{Trace}", _gameTrace.ToString());
                memoryDue = DateTime.UtcNow + MemoryReport.Delay;
            }
            else if (memoryDue is { } due && DateTime.UtcNow >= due)
            {
                memoryDue = null;
                sprites.DropPrefetched();
                // The sign-in's garbage (the tables' text, the scene's build) is gone by now: one compacting
                // collection gives back the heap it had grown to, which a game this size never needs again.
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeHeap.Trim();
                _log.LogInformation("{Report}", MemoryReport.Describe(sprites, fonts));
            }
        };
        game.Scenes.SceneLoaded += name =>
        {
            if (name != GameScene) return;
            _gameTrace.Mark("scene");
            _log.LogInformation("{Marker}: scene {Scene} is up", LoadedMarker, name);
        };

        _trace.Mark("host");
        ClientComposition.Start(game);
        _trace.Mark("login scene");
        host.Run(() => !_signalled && !app.QuitRequested);

        _log.LogInformation("Quitting.");
        ClientComposition.Shutdown(game);
        sprites.FlushWrites(TimeSpan.FromSeconds(2));
        return 0;
    }

    /// <summary>
    /// Once the embedded server is up, on the main thread: the game gets the ports it bound (they may be
    /// ones the system picked) and then <paramref name="up"/> is set, which the sign-in waits for. A server
    /// that failed, or is still starting after half a minute, becomes the window's status line.
    /// </summary>
    private void WhenServerUp(EmbeddedServer server, Game game, RaylibHost host, TaskCompletionSource up)
    {
        var started = server.WaitAsync();
        _ = Task.Delay(TimeSpan.FromSeconds(30)).ContinueWith(_ => game.MainThread.Enqueue(() =>
        {
            if (!up.Task.IsCompleted) host.StatusLine = "The embedded server is taking too long to start.";
        }), TaskScheduler.Default);
        _ = started.ContinueWith(_ => game.MainThread.Enqueue(() =>
        {
            host.StatusLine = null;
            if (server.Error is { } error)
            {
                _log.LogError("{Error}", error);
                host.StatusLine = error;
            }
            else if (server.Server is { } s)
            {
                host.StatusLine = _trustProblem;
                _log.LogInformation("Embedded server on {Address}: API port {Api}, game port {Game}", s.Address, s.ApiPort, s.GamePort);
                var endpoints = game.Values.Get<EndpointSettings>();
                endpoints.Host = s.Address;
                endpoints.ApiPort = s.ApiPort;
                endpoints.GamePort = s.GamePort;
                endpoints.CasinoPort = s.Ports.Casino;
                endpoints.CafePort = s.Ports.Cafe;
                endpoints.RadioPort = s.Ports.Radio;
                endpoints.Radio5Port = s.Ports.Radio5;
                WarmSockets(Utils.GetIpServer("WsEvent", endpoints));
            }
            up.TrySetResult();
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// The game scene built once aside while the tables load, so that its real build finds the component
    /// types, their code and the scene's files loaded. Only a head start: one that fails leaves the real load
    /// to do the work.
    /// </summary>
    /// <summary>
    /// One event socket opened and closed at once, off the main thread, while the login screen waits: the
    /// first socket's handshake (the client's and the server's code, paid once) is then not on the way from
    /// the login answer to the town. The event socket is the one that opens before any sign-in.
    /// </summary>
    private void WarmSockets(string eventSocketUrl) => _ = Task.Run(() =>
    {
        try
        {
            using var socket = new WebSocketTransport(eventSocketUrl, TimeSpan.FromSeconds(5));
            socket.Connect();
            socket.Close();
        }
        catch (Exception e)
        {
            _log.LogDebug("The socket warm-up stopped: {Error}", e.GetType().Name);
        }
    });

    private void RehearseGameSceneAside(Game game) => _ = Task.Run(() => RehearseGameScene(game));

    private void RehearseGameScene(Game game)
    {
        try
        {
            game.RehearseScene(GameScene);
        }
        catch (Exception e)
        {
            _log.LogDebug("The game scene's rehearsal stopped: {Error}", e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The extra root to trust; a file that cannot be used is a one-line problem for the window's status line.</summary>
    private X509Certificate2? LoadTrustedRoot(EmbeddedServer? server)
    {
        var path = _options.TrustedRoot ?? server?.Server?.PublicCertificatePath;
        if (path is null) return null;
        if (HttpTrustedRoot.TryLoad(path, out var certificate, out var error)) return certificate;
        _log.LogError("The trusted root certificate cannot be used: {Error}. Give --trusted-root the server's certificate file (DATA/tls/server.crt on the server).", error);
        _trustProblem = $"--trusted-root: {error}";
        return null;
    }

    private Game Compose(string assets, EmbeddedServer? server, Task serverUp, RaylibAudio audio, DesktopAppServices app, IHttpClient http)
    {
        var game = new Game(new SystemClock(), new GameOptions
        {
            AssetsRoot = assets,
            Assemblies = [typeof(ClientComposition).Assembly],
            Log = new LoggerGameLog(_loggers.CreateLogger("Town.Game")),
        });
        game.Services.Audio = audio;
        audio.Radio = new StreamRadioPlayer(audio.IsAvailable ? new RaylibPcmSink() : new SilentPcmSink(), m => _log.LogWarning("{Message}", m));
        game.Services.Radio = audio.Radio;
        game.Services.App = app;
        game.Services.Settings = new FileSettingsStore(FileSettingsStore.DefaultFile(), m => _log.LogWarning("{Message}", m));
        // Registered first, so the composition's own connector and scene switch are the ones behind it.
        var tracer = new GamePathTracer(new SocketConnector(), new GameSceneSwitch(game), _gameTrace);
        game.Instances.Register<ISocketConnector>(tracer);
        game.Instances.Register<IGameSceneSwitch>(tracer);

        var signInLog = _loggers.CreateLogger("Town.SignIn");
        ClientComposition.Compose(game, new ClientCompositionOptions
        {
            // The embedded server's certificate names 127.0.0.1; its bound ports replace these once it is up.
            Host = server is not null ? "127.0.0.1" : _options.Host ?? "127.0.0.1",
            ApiPort = _options.ApiPort,
            GamePort = _options.GamePort,
            CasinoPort = _options.CasinoPort,
            CafePort = _options.CafePort,
            RadioPort = _options.RadioPort,
            Radio5Port = _options.Radio5Port,
            // A remote server serves its sockets over TLS; they trust the same extra root as the HTTPS client.
            TrustedRoot = server is null && _options.TrustedRoot is { } rootPath && HttpTrustedRoot.TryLoad(rootPath, out var root, out _) ? root : null,
            Http = http,
            SignIn = server is not null
                ? new SignInService(async _ =>
                {
                    await serverUp.ConfigureAwait(false);
                    return await server.IssueTokenAsync().ConfigureAwait(false);
                }, signInLog)
                : new SignInService(() => _options.Token, signInLog),
            Adverts = new LocalAdService(_options.Adverts),
            Loggers = _loggers,
            StreetLife = _options.StreetLife,
        });
        return game;
    }
}
