using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Server.Api;
using Town.Server.Balance;
using Town.Server.Game;
using Town.Server.Hosting;
using Town.Server.Security;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server;

/// <summary>
/// A running Town server: the HTTPS API and the game and event sockets, over one SQLite database in
/// the data directory. The desktop program runs one in-process; tests start one on free ports.
/// </summary>
public sealed class TownServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TownDatabase _db;
    private readonly SignInTokens _signIn;
    private readonly X509Certificate2 _certificate;
    private readonly SocketHub _sockets;
    private readonly ILogger _log;
    private int _stopped;
    private int _disposed;

    private TownServerHost(WebApplication app, TownDatabase db, SignInTokens signIn, X509Certificate2 certificate,
        SocketHub sockets, string publicCertificatePath, string address, string dataDirectory, ILogger log)
    {
        _app = app;
        _db = db;
        _signIn = signIn;
        _certificate = certificate;
        _sockets = sockets;
        PublicCertificatePath = publicCertificatePath;
        Address = address;
        DataDirectory = dataDirectory;
        _log = log;
    }

    public string Address { get; }

    public string DataDirectory { get; }

    /// <summary>The HTTPS API's bound port.</summary>
    public int ApiPort { get; private set; }

    /// <summary>The bound port of the main ("/game") and event ("/event") sockets.</summary>
    public int GamePort { get; private set; }

    /// <summary>DATA/tls/server.crt: the certificate a client trusts as its one extra root.</summary>
    public string PublicCertificatePath { get; }

    internal SocketHub Sockets => _sockets;

    /// <summary>The SQLite file.</summary>
    public string DatabasePath => _db.Path;

    /// <summary>The public certificate (no key).</summary>
    public X509Certificate2 LoadPublicCertificate() => X509CertificateLoader.LoadCertificateFromFile(PublicCertificatePath);

    /// <summary>A signed sign-in token for a local account, or null when the name is not acceptable.</summary>
    public string? IssueSignInToken(string accountName) => _signIn.Issue(accountName);

    /// <summary>Starts a server; never throws for a bad setting or a busy port, it reports them.</summary>
    public static async Task<ServerStartResult> StartAsync(TownServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var loggers = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var log = loggers.CreateLogger("Town.Server");
        var time = options.TimeProvider ?? TimeProvider.System;

        if (!IPAddress.TryParse(options.Address, out var ip)) return ServerStartResult.Failed($"'{options.Address}' is not an IP address");
        foreach (var (name, port) in new[] { ("api", options.ApiPort), ("game", options.GamePort) })
            if (port is < 0 or > 65535) return ServerStartResult.Failed($"{name} port {port} is out of range");
        if (options.ApiPort != 0 && options.ApiPort == options.GamePort) return ServerStartResult.Failed($"api and game ports are both {options.ApiPort}");
        if (options.SignInTokenLifetime <= TimeSpan.Zero || options.SignInTokenLifetime > SignInTokens.MaxLifetime)
            return ServerStartResult.Failed($"the sign-in token lifetime {options.SignInTokenLifetime} is not above zero and at most a year");

        var balance = GameBalance.Load(options.Balance, out var balanceError);
        if (balance is null) return ServerStartResult.Failed(balanceError);

        string dataDirectory;
        X509Certificate2 certificate;
        string publicPath;
        byte[] secret;
        TownDatabase db;
        SchemaMigration migration;
        try
        {
            dataDirectory = Path.GetFullPath(options.DataDirectory);
            OwnerOnlyFile.CreateDirectory(dataDirectory);
            certificate = ServerCertificate.LoadOrCreate(dataDirectory, time.GetUtcNow(), out publicPath);
            secret = SigningKey.LoadOrCreate(dataDirectory);
            db = new TownDatabase(dataDirectory);
            migration = db.Migrate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException
                                      or System.Security.Cryptography.CryptographicException or UnusableDatabaseException)
        {
            return ServerStartResult.Failed($"cannot use data directory '{options.DataDirectory}': {e.Message}");
        }
        if (migration.Migrated)
            log.LogInformation("Database schema migrated from version {From} to {To}{Copy}", migration.From, migration.To,
                migration.BackupPath is null ? "" : "; the file before is kept as " + Path.GetFileName(migration.BackupPath));

        foreach (var port in new[] { options.ApiPort, options.GamePort })
        {
            if (port != 0 && IsPortBusy(ip, port))
            {
                certificate.Dispose();
                db.Dispose();
                return ServerStartResult.Failed($"port {port} is already in use on {ip}");
            }
        }

        var signIn = new SignInTokens(secret, time, options.SignInTokenLifetime);
        var sessions = new SessionRegistry(db);
        var login = new LoginService(db, balance, signIn, sessions, time,
            options.ClientVersion ?? TownServerOptions.BuildVersion(), options.RequireClientVersion, loggers.CreateLogger("Town.Server.Login"));
        var api = new ApiEndpoints(db, login, sessions, new TableReplies(balance), time, loggers.CreateLogger("Town.Server.Api"));
        var rules = new GameRules(balance, time, options.Random ?? new Random());
        var commands = new CommandProcessor(db, sessions, rules, loggers.CreateLogger("Town.Server.Commands"));
        var sockets = new SocketHub(commands, sessions, db, time, loggers.CreateLogger("Town.Server.Sockets"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Replace(ServiceDescriptor.Singleton(loggers));
        builder.Services.Replace(ServiceDescriptor.Singleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 16 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(ip, options.ApiPort, l =>
            {
                l.Protocols = HttpProtocols.Http1AndHttp2;
                l.UseHttps(certificate);
            });
            k.Listen(ip, options.GamePort, l => l.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("Request {Path} failed: {Error}", context.Request.Path.Value, e.GetType().Name + ": " + e.Message);
                if (!context.Response.HasStarted) context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
        // The API is HTTPS only and the sockets plain WebSocket only, each on its own port.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Use(async (context, next) =>
        {
            var isApi = context.Request.Path.StartsWithSegments("/api");
            if (isApi != context.Request.IsHttps)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(context).ConfigureAwait(false);
        });
        api.Map(app);
        sockets.Map(app);

        var host = new TownServerHost(app, db, signIn, certificate, sockets, publicPath, ip.ToString(), dataDirectory, log);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await host.DisposeAsync().ConfigureAwait(false);
            return ServerStartResult.Failed(e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("in use", StringComparison.OrdinalIgnoreCase)
                ? $"port {options.ApiPort} or {options.GamePort} is already in use on {ip}"
                : "cannot start: " + e.Message);
        }

        foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == Uri.UriSchemeHttps) host.ApiPort = uri.Port;
            else host.GamePort = uri.Port;
        }
        log.LogInformation("Town server on {Address}: API https port {Api}, sockets port {Game}, balance {Balance}, data {Data}",
            host.Address, host.ApiPort, host.GamePort, balance.Profile, dataDirectory);
        return ServerStartResult.Ok(host);
    }

    private static bool IsPortBusy(IPAddress ip, int port)
    {
        try
        {
            using var probe = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // The same reuse rule as the real listener, so a port in TIME_WAIT does not count as busy.
            if (!OperatingSystem.IsWindows()) probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Bind(new IPEndPoint(ip, port));
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            return true;
        }
    }

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _sockets.CloseAllAsync().ConfigureAwait(false);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeSpan.FromSeconds(5));
            await _app.StopAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _log.LogWarning("Server stop timed out; connections were cut");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
        _certificate.Dispose();
    }
}
