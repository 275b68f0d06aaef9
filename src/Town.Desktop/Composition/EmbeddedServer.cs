using Microsoft.Extensions.Logging;
using Town.Server;

namespace Town.Desktop;

/// <summary>
/// The game server run inside the desktop program on 127.0.0.1, with its data in the user's data
/// directory (or --data-dir). It starts in the background while the window opens; a failure (a taken
/// port, an unusable data directory) is kept as one line for the window and the log.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string StoppedMarker = "Embedded server stopped";

    private readonly Task<(TownServerHost? Server, string? Error)> _start;
    private readonly ILogger _log;
    private readonly string _account;

    private EmbeddedServer(Task<(TownServerHost? Server, string? Error)> start, string account, ILogger log)
    {
        _start = start;
        _account = account;
        _log = log;
    }

    public static EmbeddedServer Start(DesktopOptions options, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Town.Desktop.Server");
        var serverOptions = new TownServerOptions
        {
            DataDirectory = options.EffectiveDataDir,
            Address = "127.0.0.1",
            Balance = options.Balance,
            ClothesDropChance = options.DropChance,
            LoggerFactory = loggers,
        };
        if (options.ApiPort is { } api) serverOptions.ApiPort = api;
        if (options.GamePort is { } game) serverOptions.GamePort = game;
        if (options.CasinoPort is { } casino) serverOptions.CasinoPort = casino;
        if (options.CafePort is { } cafe) serverOptions.CafePort = cafe;
        if (options.RadioPort is { } radio) serverOptions.RadioPort = radio;
        if (options.Radio5Port is { } radio5) serverOptions.Radio5Port = radio5;
        var start = Task.Run(async () =>
        {
            try
            {
                var result = await TownServerHost.StartAsync(serverOptions).ConfigureAwait(false);
                return (result.Server, result.Error);
            }
            catch (Exception e)
            {
                return ((TownServerHost?)null, (string?)e.Message);
            }
        });
        return new EmbeddedServer(start, options.EffectiveAccount, log);
    }

    /// <summary>The running server once started, or null when it could not start (see <see cref="Error"/>).</summary>
    public async Task<TownServerHost?> WaitAsync()
    {
        var (server, _) = await _start.ConfigureAwait(false);
        return server;
    }

    public TownServerHost? Server => _start.IsCompletedSuccessfully ? _start.Result.Server : null;

    public bool IsDone => _start.IsCompleted;

    /// <summary>Why the server did not start, as one line, or null.</summary>
    public string? Error => _start.IsCompletedSuccessfully && _start.Result.Error is { } e ? "The embedded server could not start: " + e : null;

    /// <summary>A sign-in token for the local account, signed by the server; null when it is not running.</summary>
    public async Task<string?> IssueTokenAsync()
    {
        var server = await WaitAsync().ConfigureAwait(false);
        if (server is null) return null;
        var token = server.IssueSignInToken(_account);
        if (token is null) _log.LogWarning("The account name \"{Account}\" is not acceptable to the server; use --account.", _account);
        return token;
    }

    public async ValueTask DisposeAsync()
    {
        var server = await WaitAsync().ConfigureAwait(false);
        if (server is null) return;
        await server.DisposeAsync().ConfigureAwait(false);
        _log.LogInformation(StoppedMarker);
    }
}
