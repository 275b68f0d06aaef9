using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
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
    private volatile bool _signalled;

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

        // The picture code warms up and the server starts while the window opens.
        _ = Task.Run(SvgRasterizer.WarmUp);
        var server = _options.IsEmbedded ? EmbeddedServer.Start(_options, _loggers) : null;
        try
        {
            return RunWindow(assets, server);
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

    private int RunWindow(string assets, EmbeddedServer? server)
    {
        using var window = new DesktopWindow();
        if (!window.Open(out var windowError))
        {
            _log.LogError("{Reason}", windowError);
            return 1;
        }

        _log.LogDebug("Window open after {Ms} ms", SinceStart());
        using var fonts = new FontLibrary(Path.Combine(assets, "fonts"));
        using var audio = new RaylibAudio(m => _log.LogWarning("{Message}", m), m => _log.LogDebug("{Message}", m));
        audio.Open();

        var chosen = QualityLevels.Find(_options.Quality);
        if (_options.Quality is not null && chosen is null)
            _log.LogWarning("Unknown quality level \"{Quality}\"; known: {Levels}.", _options.Quality, string.Join(", ", QualityLevels.Names));
        var quality = new QualityGovernor(chosen ?? QualityLevels.Highest, chosen is not null);
        quality.SteppedDown += q => _log.LogInformation("Frames were too slow; quality level now {Quality}", q.Name);
        using var sprites = new SpriteTextureCache(quality.Current, m => _log.LogWarning("{Message}", m),
            new RasterDiskCache(RasterDiskCache.DefaultFolder(), m => _log.LogWarning("{Message}", m)));
        using var quickClicks = QuickClickWatcher.TryStart();

        _log.LogDebug("Audio and pictures ready after {Ms} ms", SinceStart());
        var status = WaitForServer(server);
        _log.LogDebug("Server ready after {Ms} ms", SinceStart());
        var trustedRoot = LoadTrustedRoot(server);
        using var http = new HttpsClient(trustedRoot, _loggers.CreateLogger("Town.Http"));
        var app = new DesktopAppServices(quality);
        var game = Compose(assets, server, audio, app, http);

        var host = new RaylibHost(game, window, sprites, fonts, quality, quickClicks, audio) { StatusLine = status };
        game.PauseChanged += paused => _log.LogInformation(paused ? "Minimised: game paused" : "Restored: game resumed");
        host.FullScreenToggled += on => _log.LogInformation(on ? "Full screen" : "Windowed");
        var loginShown = false;
        var gameShown = false;
        host.FrameShown += _ =>
        {
            var scene = game.Scenes.ActiveSceneName;
            if (!loginShown && scene == LoginScene)
            {
                loginShown = true;
                _log.LogInformation("{Marker} after {Ms} ms (quality {Quality})", FirstFrameMarker, SinceStart(), quality.Current.Name);
            }
            else if (!gameShown && scene == GameScene)
            {
                gameShown = true;
                _log.LogInformation("{Marker} after {Ms} ms", GameShownMarker, SinceStart());
            }
        };
        game.Scenes.SceneLoaded += name =>
        {
            if (name == GameScene) _log.LogInformation("{Marker}: scene {Scene} is up", LoadedMarker, name);
        };

        ClientComposition.Start(game);
        _log.LogDebug("Login scene built after {Ms} ms", SinceStart());
        host.Run(() => !_signalled && !app.QuitRequested);

        _log.LogInformation("Quitting.");
        ClientComposition.Shutdown(game);
        sprites.FlushWrites(TimeSpan.FromSeconds(2));
        return 0;
    }

    private static long SinceStart() => (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Waits (briefly) for the embedded server, so the login has somewhere to go; a failure is the status line.</summary>
    private string? WaitForServer(EmbeddedServer? server)
    {
        if (server is null) return null;
        var started = server.WaitAsync().Wait(TimeSpan.FromSeconds(30));
        if (server.Error is { } error)
        {
            _log.LogError("{Error}", error);
            return error;
        }
        if (!started || server.Server is not { } s) return "The embedded server is taking too long to start.";
        _log.LogInformation("Embedded server on {Address}: API port {Api}, game port {Game}", s.Address, s.ApiPort, s.GamePort);
        return null;
    }

    private X509Certificate2? LoadTrustedRoot(EmbeddedServer? server)
    {
        var path = _options.TrustedRoot ?? server?.Server?.PublicCertificatePath;
        if (path is null) return null;
        if (HttpTrustedRoot.TryLoad(path, out var certificate, out var error)) return certificate;
        _log.LogError("The trusted root certificate cannot be used: {Error}", error);
        return null;
    }

    private Game Compose(string assets, EmbeddedServer? server, RaylibAudio audio, DesktopAppServices app, IHttpClient http)
    {
        var game = new Game(new SystemClock(), new GameOptions
        {
            AssetsRoot = assets,
            Assemblies = [typeof(ClientComposition).Assembly],
            Log = new LoggerGameLog(_loggers.CreateLogger("Town.Game")),
        });
        game.Services.Audio = audio;
        game.Services.App = app;
        game.Services.Settings = new FileSettingsStore(FileSettingsStore.DefaultFile(), m => _log.LogWarning("{Message}", m));

        var signInLog = _loggers.CreateLogger("Town.SignIn");
        var embedded = server?.Server;
        ClientComposition.Compose(game, new ClientCompositionOptions
        {
            // The embedded server's certificate names 127.0.0.1, and its ports may be ones the system picked.
            Host = embedded?.Address ?? _options.Host ?? "127.0.0.1",
            ApiPort = embedded?.ApiPort ?? _options.ApiPort,
            GamePort = embedded?.GamePort ?? _options.GamePort,
            CasinoPort = embedded?.Ports.Casino ?? _options.CasinoPort,
            CafePort = embedded?.Ports.Cafe ?? _options.CafePort,
            RadioPort = embedded?.Ports.Radio ?? _options.RadioPort,
            Radio5Port = embedded?.Ports.Radio5 ?? _options.Radio5Port,
            Http = http,
            SignIn = server is not null
                ? new SignInService(_ => server.IssueTokenAsync(), signInLog)
                : new SignInService(() => _options.Token, signInLog),
            Loggers = _loggers,
        });
        return game;
    }
}
