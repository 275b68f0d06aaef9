/*
 * Starts, describes and stops one complete town server inside the calling process. StartAsync
 * checks the options, opens the data directory and the store, wires the services around them,
 * configures one Kestrel endpoint per listener plus an operators' endpoint, and starts the lot.
 * Expected failures come back as a ServerStartResult with a reason, after what was opened has been
 * released. The real port numbers are known once Kestrel has bound, so they are filled in after
 * the start. The host owns the web application, the store and the certificate; DisposeAsync stops
 * the server first and then releases them in that order.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Server.Admin;
using Town.Server.Api;
using Town.Server.Balance;
using Town.Server.Cluster;
using Town.Server.Game;
using Town.Server.Hosting;
using Town.Server.Security;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server;

/// <summary>
/// A running Town server: the HTTPS API, the socket endpoints and the radio, each listener on its own
/// port, over one store: by default a SQLite database in the data directory, or a PostgreSQL database
/// (<see cref="TownServerOptions.Store"/>). The desktop program runs one in-process; tests start one on free ports.
/// </summary>
public sealed class TownServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ITownStore _db;
    private readonly SignInTokens _signIn;
    private readonly X509Certificate2 _certificate;
    private readonly SocketHub _sockets;
    private readonly ILogger _log;
    /// <summary>
    /// Null unless the options ask for a cluster; StopAsync disposes it before the web application
    /// stops.
    /// </summary>
    private ClusterHost? _cluster;
    /// <summary>
    /// Turns from 0 to 1 on the first StopAsync and is swapped atomically, so that the shutdown
    /// steps run once even when stop and dispose are both called.
    /// </summary>
    private int _stopped;
    private int _disposed;

    /// <summary>
    /// Called by StartAsync when the application is built but not yet started. From then on the
    /// host owns what it is given, and disposing it cleans up after a failed start too. The port
    /// properties are still 0 at this point.
    /// </summary>
    private TownServerHost(WebApplication app, ITownStore db, SignInTokens signIn, X509Certificate2 certificate,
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

    /// <summary>
    /// The parsed address written back as text, so it can differ in form from the option.
    /// </summary>
    public string Address { get; }

    /// <summary>
    /// The full path, resolved against the working directory at the time of the start.
    /// </summary>
    public string DataDirectory { get; }

    /// <summary>The ports the server bound, one per listener.</summary>
    public ServerPorts Ports { get; private set; }

    /// <summary>The tables' warm-up after the start (see <c>ApiEndpoints.WarmUp</c>).</summary>
    internal Task TablesWarmed { get; private set; } = Task.CompletedTask;

    /// <summary>The bound port of the operators' endpoint, on loopback (also written to DATA/admin.port).</summary>
    public int AdminPort { get; private set; }

    /// <summary>In a cluster, the silo-to-silo port; otherwise 0.</summary>
    public int SiloPort { get; private init; }

    /// <summary>In a cluster, the Orleans gateway port; otherwise 0.</summary>
    public int GatewayPort { get; private init; }

    /// <summary>The HTTPS API's bound port.</summary>
    public int ApiPort => Ports.Api;

    /// <summary>The bound port of the main ("/game") and event ("/event") sockets.</summary>
    public int GamePort => Ports.Game;

    /// <summary>True when the sockets are served over TLS (wss): on any address but loopback, or when asked.</summary>
    public bool SocketsOverTls { get; private set; }

    /// <summary>DATA/tls/server.crt: the certificate a client trusts as its one extra root.</summary>
    public string PublicCertificatePath { get; }

    internal SocketHub Sockets => _sockets;

    internal ITownStore Database => _db;

    internal CommandProcessor Commands => _sockets.Commands;

    /// <summary>The SQLite file (a server on PostgreSQL has none).</summary>
    public string DatabasePath => (_db as TownDatabase)?.Path ?? throw new InvalidOperationException("this server keeps the town in PostgreSQL, not in a file");

    /// <summary>The public certificate (no key).</summary>
    public X509Certificate2 LoadPublicCertificate() => X509CertificateLoader.LoadCertificateFromFile(PublicCertificatePath);

    /// <summary>A signed sign-in token for a local account, or null when the name is not acceptable.</summary>
    public string? IssueSignInToken(string accountName) => _signIn.Issue(accountName);

    /// <summary>Starts a server; never throws for a bad setting or a busy port, it reports them.</summary>
    public static async Task<ServerStartResult> StartAsync(TownServerOptions options, CancellationToken cancel = default)
    {
        // Null options are a programming error and throw; the settings inside them are checked
        // below and reported as a result.
        ArgumentNullException.ThrowIfNull(options);
        var loggers = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var log = loggers.CreateLogger("Town.Server");
        var time = options.TimeProvider ?? TimeProvider.System;
        var limits = options.Limits ?? new ListenerLimits();
        // The ports asked for, where 0 leaves the choice to the system. The ports actually bound
        // are collected after the start.
        var wanted = options.Ports;

        // A host name such as "localhost" does not parse as an address and is refused here.
        if (!IPAddress.TryParse(options.Address, out var ip)) return ServerStartResult.Failed($"'{options.Address}' is not an IP address");
        if (wanted.Problem() is { } portProblem) return ServerStartResult.Failed(portProblem);
        if (options.AdminPort is < 0 or > 65535) return ServerStartResult.Failed($"admin port {options.AdminPort} is out of range");
        // FirstOrDefault yields Api, the enum's zero value, when no listener matches, so the port
        // is compared a second time. With the standard ports, admin port 1993 finds Api and
        // clashes; admin port 9000 also falls back to Api, but 1993 is not 9000 and the start goes
        // on. Port 0 cannot clash, because the system picks a free one.
        if (options.AdminPort != 0 && ServerPorts.Listeners.FirstOrDefault(l => wanted[l] == options.AdminPort) is var clash && wanted[clash] == options.AdminPort)
            return ServerStartResult.Failed($"{ServerPorts.NameOf(clash)} and admin ports are both {options.AdminPort}");
        if (limits.Problem() is { } limitProblem) return ServerStartResult.Failed("limits: " + limitProblem);
        // Plain sockets are possible on a loopback address alone. Any other address, the "any"
        // address included, forces TLS whatever the option says.
        var socketsOverTls = options.SocketsOverTls || !IPAddress.IsLoopback(ip);
        // Options can also be built in code without ServerCommandLine, so the range is checked
        // here as well.
        if (options.SignInTokenLifetime <= TimeSpan.Zero || options.SignInTokenLifetime > SignInTokens.MaxLifetime)
            return ServerStartResult.Failed($"the sign-in token lifetime {options.SignInTokenLifetime} is not above zero and at most a year");

        var balance = GameBalance.Load(options.Balance, out var balanceError);
        if (balance is null) return ServerStartResult.Failed(balanceError);
        // The overrides are written into the loaded balance before the login, the tables and the
        // rules receive it, so they all work with the same values. Null keeps what the balance
        // profile says.
        if (options.WheelEvent is { } wheelEvent) balance.File.SpinWheel.Enabled = wheelEvent;
        if (options.ClothesDropChance is { } dropChance)
        {
            if (!(dropChance is >= 0 and <= 1)) return ServerStartResult.Failed($"the clothes drop chance {dropChance} is not from 0 to 1");
            balance.File.ClothesDrop.Chance = dropChance;
        }

        string dataDirectory;
        X509Certificate2 certificate;
        string publicPath;
        byte[] secret;
        byte[] adminKey;
        // Stays null for a SQLite store; the steps below use that to tell the two kinds of store
        // apart.
        StoreAddress? storeAddress = null;
        if (options.Store is { Length: > 0 } store && !StoreAddress.TryParse(store, out storeAddress, out var storeError))
            return ServerStartResult.Failed(storeError);
        if (options.Cluster is not null && storeAddress is null)
            return ServerStartResult.Failed("a cluster's silos share one PostgreSQL store: give --store postgres://USER@HOST:PORT/DB with --cluster");
        ITownStore? db = null;
        SchemaMigration migration;
        try
        {
            // The directory must exist before the rest of this block, since the certificate, the
            // signing key, the admin key and a SQLite database are all kept in it. It is needed
            // with a PostgreSQL store too, for the first three.
            dataDirectory = Path.GetFullPath(options.DataDirectory);
            OwnerOnlyFile.CreateDirectory(dataDirectory);
            certificate = ServerCertificate.LoadOrCreate(dataDirectory, time.GetUtcNow(), out publicPath, ServedAddresses(ip));
            secret = SigningKey.LoadOrCreate(dataDirectory);
            adminKey = AdminKey.LoadOrCreate(dataDirectory);
            if (storeAddress is null) db = new TownDatabase(dataDirectory, options.Commits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                      or System.Security.Cryptography.CryptographicException)
        {
            return ServerStartResult.Failed($"cannot use data directory '{options.DataDirectory}': {e.Message}");
        }
        try
        {
            // The SQLite store was opened above, so db is null here just when a store address was
            // given. Migrating comes before any other use of the store, because the code below
            // expects the current schema.
            db ??= new PostgresStore(storeAddress!, options.StorePassword, options.Commits);
            migration = db.Migrate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                      or TimeoutException or UnusableDatabaseException)
        {
            // The store is null if its constructor was what failed. The certificate is already
            // loaded and has no other owner yet, so it is released here too.
            db?.Dispose();
            certificate.Dispose();
            return ServerStartResult.Failed(storeAddress is null
                ? $"cannot use data directory '{options.DataDirectory}': {e.Message}"
                : $"cannot use the store {storeAddress}: {e.Message}");
        }
        if (storeAddress is not null) log.LogInformation("The town is kept in the PostgreSQL store {Store}", db.Describe);
        if (migration.Migrated)
            log.LogInformation("Database schema migrated from version {From} to {To}{Copy}", migration.From, migration.To,
                migration.BackupPath is null ? "" : "; the file before is kept as " + Path.GetFileName(migration.BackupPath));

        // In a cluster each table's grain gives back its own on activation: a starting silo must not touch live games.
        var refunded = options.Cluster is not null ? 0 : await db.WriteAsync((c, tx) => CasinoRows.RefundUnsettled(c, tx, time.GetUtcNow()), cancel).ConfigureAwait(false);
        if (refunded > 0) log.LogInformation("Gave back {Count} casino stakes of games a stop had left unsettled", refunded);

        // Probing first lets the message name the listener whose port is taken, which Kestrel's
        // own error does not. The probe reserves nothing: another program can still take the port
        // before the real bind, and the catch blocks around the start cover that case.
        foreach (var listener in ServerPorts.Listeners)
        {
            var port = wanted[listener];
            if (port != 0 && IsPortBusy(ip, port))
            {
                certificate.Dispose();
                db.Dispose();
                return ServerStartResult.Failed($"{ServerPorts.NameOf(listener)} port {port} is already in use on {ip}");
            }
        }
        // Probed on loopback, where the admin endpoint listens whatever address the players use.
        if (options.AdminPort != 0 && IsPortBusy(IPAddress.Loopback, options.AdminPort))
        {
            certificate.Dispose();
            db.Dispose();
            return ServerStartResult.Failed($"admin port {options.AdminPort} is already in use on {IPAddress.Loopback}");
        }

        var signIn = new SignInTokens(secret, time, options.SignInTokenLifetime);
        // Caches is on without a cluster and off with one, where other silos work on the same
        // store.
        var sessions = new SessionRegistry(db) { Caches = options.Cluster is null };
        // This one log is shared by the login, the API, the sockets, the admin endpoint and the
        // connection gate.
        var refusals = new RefusalLog(time, limits.RefusalLogLines, limits.RefusalLogWindow);
        var login = new LoginService(db, balance, signIn, sessions, time,
            options.ClientVersion ?? TownServerOptions.BuildVersion(), options.RequireClientVersion, loggers.CreateLogger("Town.Server.Login"))
        {
            Refusals = refusals,
        };
        var api = new ApiEndpoints(db, login, sessions, new TableReplies(balance), time, refusals, loggers.CreateLogger("Town.Server.Api"));
        // A caller can pass its own Random, for example a seeded one, to make the rules' draws
        // repeatable.
        var rules = new GameRules(balance, time, options.Random ?? new Random());
        // One processor serves the player sockets, the admin endpoint and the cluster, so a
        // command takes the same path wherever it comes from.
        var commands = new CommandProcessor(db, sessions, rules, loggers.CreateLogger("Town.Server.Commands"));
        var sockets = new SocketHub(commands, sessions, db, time, limits, refusals, loggers.CreateLogger("Town.Server.Sockets"));
        var admin = new AdminEndpoint(adminKey, db, commands, balance, time, refusals, loggers.CreateLogger("Town.Server.Admin"));

        // A limit of 0 means "not set" and is replaced by a default worked out from the system.
        var maxConnections = limits.MaxConnections > 0 ? limits.MaxConnections : DescriptorLimit.DefaultMaxConnections();
        var gate = new ConnectionGate(maxConnections, refusals, loggers.CreateLogger("Town.Server.Connections"));
        var https = new HttpsConnectionAdapterOptions { ServerCertificate = certificate, HandshakeTimeout = limits.TlsHandshakeTimeout };
        // Keeps each listener's ListenOptions, because Kestrel writes the bound endpoint back into
        // it. That is how a port asked for as 0 becomes known after the start.
        var bound = new Dictionary<ServerListener, ListenOptions>();
        ListenOptions? adminListener = null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Makes the framework log through the caller's factory, the same one the services above
        // use.
        builder.Services.Replace(ServiceDescriptor.Singleton(loggers));
        // The default lifetime of a .NET host reacts to Ctrl+C and SIGTERM for the whole process;
        // here the server is a guest in another program, which stops it through StopAsync.
        builder.Services.Replace(ServiceDescriptor.Singleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>());
        var clusterPorts = (Silo: 0, Gateway: 0);
        if (options.Cluster is { } clusterSettings)
        {
            var membership = PostgresStore.ConnectionStringOf(storeAddress!, options.StorePassword);
            // Null means the tables are ready; a text is the reason they are not. The host object
            // does not exist yet, so the certificate and the store are released by hand.
            if (await MembershipTables.TryEnsureAsync(membership, cancel).ConfigureAwait(false) is { } membershipError)
            {
                certificate.Dispose();
                db.Dispose();
                return ServerStartResult.Failed("cannot prepare the cluster's membership tables in the store: " + FirstLine(membershipError));
            }
            // The silo's ports are settled before it starts, since a silo advertises them to the
            // others. Configure adds services to the builder and therefore has to run before
            // Build.
            clusterPorts = ClusterHost.PortsFor(clusterSettings, ip);
            ClusterHost.Configure(builder, clusterSettings, membership, ip, clusterPorts, commands);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Bodies are capped at 16 KB, that is 16,384 bytes, and so are all headers of a
            // request together. A feature that needs larger requests has to raise these first.
            k.Limits.MaxRequestBodySize = 16 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            foreach (var listener in ServerPorts.Listeners)
            {
                k.Listen(ip, wanted[listener], l =>
                {
                    bound[listener] = l;
                    // Connection middleware runs in the order it is added: the gate sees a
                    // connection before any TLS handshake is spent on it. The same gate sits on
                    // the six listeners and the admin endpoint, so the limit is shared and not
                    // counted per port.
                    l.Use(gate.Middleware);
                    // ListenerRouting reads this tag for every request; a connection without it
                    // gets a 404.
                    l.Use(ListenerRouting.Tag(listener));
                    // The API uses TLS in every case, the three socket listeners when
                    // socketsOverTls is set, and the two radio listeners stay plain HTTP.
                    var tls = listener == ServerListener.Api || (socketsOverTls && listener is ServerListener.Game or ServerListener.Casino or ServerListener.Cafe);
                    l.Protocols = listener == ServerListener.Api ? HttpProtocols.Http1AndHttp2 : HttpProtocols.Http1;
                    if (tls) l.UseHttps(https);
                });
            }
            // The operators' endpoint is on loopback whatever the address served to players.
            k.Listen(IPAddress.Loopback, options.AdminPort, l =>
            {
                // Kept for the same reason as the entries in bound, but apart from them because
                // this endpoint is not a ServerListener.
                adminListener = l;
                l.Use(gate.Middleware);
                l.Use(AdminEndpoint.Tag);
                l.Protocols = HttpProtocols.Http1;
                l.UseHttps(https);
            });
        });
        var app = builder.Build();
        var cluster = options.Cluster is { } joining ? ClusterHost.Attach(app.Services, joining, commands, sockets, log) : null;
        // Added first, so it wraps all the middleware below and turns their exceptions into a
        // logged 500. Cancellation passes through, as it usually means that the client left or the
        // server is stopping.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("Request {Path} failed: {Error}", LogText.Clip(context.Request.Path.Value), e.GetType().Name + ": " + LogText.Clip(e.Message));
                // Once the headers are on their way the status is fixed, and setting it would
                // throw a second exception.
                if (!context.Response.HasStarted) context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
        // A peer that stops answering pings is cut off, so a cafe place it held is freed.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = limits.KeepAliveInterval, KeepAliveTimeout = limits.KeepAliveTimeout });
        // Has to come before the listener routing: an admin connection carries no listener tag, so
        // ListenerRouting would answer it with a 404.
        app.Use(admin.Middleware);
        var radio = new Radio.RadioStations(time, loggers.CreateLogger("Town.Server.Radio"));
        // Handles sockets and radio itself and passes on just the API listener's "/api" requests,
        // which then reach the endpoints mapped below. It needs the WebSocket middleware ahead of
        // it to accept sockets.
        app.Use(ListenerRouting.Middleware(sockets, radio));
        api.Map(app);

        // Built before the application starts, so the failure paths below can release everything
        // with a single DisposeAsync.
        var host = new TownServerHost(app, db, signIn, certificate, sockets, publicPath, ip.ToString(), dataDirectory, log)
        {
            _cluster = cluster,
            SiloPort = clusterPorts.Silo,
            GatewayPort = clusterPorts.Gateway,
        };
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await host.DisposeAsync().ConfigureAwait(false);
            // Either sign is enough for the "in use" message: a socket error as the inner
            // exception, or the words in the text. The remaining bind errors are reported as they
            // are.
            return ServerStartResult.Failed(e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("in use", StringComparison.OrdinalIgnoreCase)
                ? $"a port is already in use on {ip} ({FirstLine(e.Message)})"
                : "cannot start: " + FirstLine(e.Message));
        }
        catch (Microsoft.AspNetCore.Connections.AddressInUseException e)
        {
            // A silo's own listener (Kestrel's are IOException).
            await host.DisposeAsync().ConfigureAwait(false);
            return ServerStartResult.Failed($"a silo port is already in use on {ip} (silo {clusterPorts.Silo}, gateway {clusterPorts.Gateway}: {FirstLine(e.Message)})");
        }

        if (cluster is not null) await cluster.StartAsync().ConfigureAwait(false);
        sockets.Casino.Tables.Start();
        // Starts with every port at 0 and replaces them one by one with the bound numbers. A
        // listener asked for on 0 may come out as 49731, for example, while one asked for on 1993
        // comes out as 1993.
        var ports = ServerPorts.AnyFree;
        foreach (var (listener, l) in bound) ports = ports.With(listener, ((IPEndPoint)l.EndPoint).Port);
        host.Ports = ports;
        host.SocketsOverTls = socketsOverTls;
        host.AdminPort = ((IPEndPoint)adminListener!.EndPoint).Port;
        // The port file is a convenience for operators' tools; without it the server still runs,
        // so a failed write is a warning and not a failed start.
        try
        {
            AdminKey.WritePort(dataDirectory, host.AdminPort);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Cannot write the admin port to {Path}: {Error}", AdminKey.PortPath(dataDirectory), e.Message);
        }
        log.LogInformation("Town server on {Address}: ports {Ports}, admin {Admin} on loopback; sockets over {Scheme}; balance {Balance}, {Commits} commits, data {Data}",
            host.Address, ports.ToString(), host.AdminPort, socketsOverTls ? "wss" : "ws", balance.Profile, options.Commits == WriteCommits.Group ? "group" : "per-command", dataDirectory);
        if (options.Cluster is { } joined)
            log.LogInformation("Silo of cluster {Cluster}: silo port {Silo}, gateway port {Gateway}, membership in the store",
                joined.ClusterId, host.SiloPort, host.GatewayPort);
        log.LogInformation("Listener limits: {Limits}; open connections at most {Connections}", limits.ToString(), maxConnections);
        // Runs in the background, so the start does not wait for it. With CancellationToken.None,
        // cancelling the start's token later does not cancel this work; TablesWarmed can be
        // awaited to know when it has finished.
        host.TablesWarmed = Task.Run(api.WarmUp, CancellationToken.None);
        return ServerStartResult.Ok(host);
    }

    /// <summary>The addresses the certificate must name besides loopback: the bound one, or every local one for "any".</summary>
    private static IReadOnlyList<IPAddress> ServedAddresses(IPAddress ip)
    {
        // Loopback needs no extra name and one specific address needs just itself. The "any"
        // addresses stand for every interface, so these are listed, without loopback and IPv6
        // link-local ones and without duplicates.
        if (IPAddress.IsLoopback(ip)) return [];
        if (!ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any)) return [ip];
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal)
                .Distinct()
                .ToList();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            // Listing the interfaces can fail. The start then goes on with no extra addresses for
            // the certificate.
            return [];
        }
    }

    /// <summary>
    /// Keeps start errors to one line, as ServerStartResult promises. Trim also drops the '\r' that
    /// a Windows line ending leaves behind.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n')[0].Trim();

    /// <summary>
    /// Tries to bind the port without listening on it, and lets it go again as soon as the method
    /// returns.
    /// </summary>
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
            // AccessDenied counts as busy as well, because Windows reports it when another socket
            // holds the port for its exclusive use.
            return true;
        }
    }

    /// <summary>
    /// The first call does the work; a later one returns at once. The sockets are closed before the
    /// web application stops, because an open WebSocket is a running request that Kestrel would
    /// otherwise wait for. The caller's token affects the last step alone.
    /// </summary>
    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // AdminPort is still 0 when the start failed before binding, and then no port file was
        // written that would have to go.
        if (AdminPort != 0) AdminKey.RemovePort(DataDirectory, AdminPort);
        await _sockets.CloseAllAsync().ConfigureAwait(false);
        if (_cluster is not null) await _cluster.DisposeAsync().ConfigureAwait(false);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // The web application gets five seconds, or less if the caller cancels earlier.
            // Running out of time is logged and not thrown, so DisposeAsync can go on to release
            // the rest.
            limit.CancelAfter(TimeSpan.FromSeconds(5));
            await _app.StopAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _log.LogWarning("Server stop timed out; connections were cut");
        }
    }

    /// <summary>
    /// Can follow a StopAsync that has finished, or be called alone. The store and the certificate
    /// go last, since requests and TLS handshakes use them until the application is gone.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
        _certificate.Dispose();
    }
}
