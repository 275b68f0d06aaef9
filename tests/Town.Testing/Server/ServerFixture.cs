using System.Data.Common;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Town.Client.Core;
using Town.Server;
using Town.Testing.Postgres;

namespace Town.Testing.Server;

/// <summary>
/// The real Town server on free loopback ports with a temporary data directory and a manual clock.
/// Its HTTP clients trust exactly the server's own certificate (custom root trust, no revocation
/// check); validation is never turned off.
/// </summary>
public sealed partial class ServerFixture : IAsyncDisposable
{
    private readonly bool _ownsDirectory;
    private readonly List<IDisposable> _owned = [];
    private TestPostgresDatabase? _store;
    private bool _ownsStore;

    private ServerFixture(TownServerHost host, TownServerOptions options, ManualServerClock clock, CapturedLogs logs, bool ownsDirectory)
    {
        Host = host;
        Options = options;
        Clock = clock;
        Logs = logs;
        _ownsDirectory = ownsDirectory;
        TrustedRoot = host.LoadPublicCertificate();
    }

    public TownServerHost Host { get; private set; }

    public TownServerOptions Options { get; }

    public ManualServerClock Clock { get; }

    public CapturedLogs Logs { get; }

    public X509Certificate2 TrustedRoot { get; private set; }

    public string DataDirectory => Host.DataDirectory;

    public string ApiBase => $"https://{HostName}:{Host.ApiPort}";

    /// <summary>The server's address as a URL host.</summary>
    public string HostName => Host.Address.Contains(':') ? "[" + Host.Address + "]" : Host.Address;

    public string SocketScheme => Host.SocketsOverTls ? "wss" : "ws";

    public Uri GameSocketUri => new($"{SocketScheme}://{HostName}:{Host.GamePort}/game");

    public Uri EventSocketUri => new($"{SocketScheme}://{HostName}:{Host.GamePort}/event");

    public Uri CasinoSocketUri => new($"{SocketScheme}://{HostName}:{Host.Ports.Casino}/ws");

    /// <summary>A cafe room's socket, "room1" .. "room5".</summary>
    public Uri CafeSocketUri(string room) => new($"{SocketScheme}://{HostName}:{Host.Ports.Cafe}/{room}");

    /// <summary>How many guests cafe room <paramref name="room"/> (1 .. 5) seats now.</summary>
    public int CafeGuestCount(int room) => Host.Sockets.Cafe.Rooms.GuestCountAsync(room).GetAwaiter().GetResult();

    /// <summary>The client's endpoint table pointed at this server: its host and every port it bound.</summary>
    public EndpointSettings Endpoints()
    {
        var endpoints = new EndpointSettings();
        ApplyTo(endpoints);
        return endpoints;
    }

    /// <summary>Points a client's endpoint table at this server's bound ports.</summary>
    public void ApplyTo(EndpointSettings endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        var ports = Host.Ports;
        endpoints.Host = Host.Address;
        endpoints.ApiPort = ports.Api;
        endpoints.GamePort = ports.Game;
        endpoints.CasinoPort = ports.Casino;
        endpoints.CafePort = ports.Cafe;
        endpoints.RadioPort = ports.Radio;
        endpoints.Radio5Port = ports.Radio5;
        endpoints.SocketsOverTls = Host.SocketsOverTls;
    }

    /// <summary>The store the town is kept in.</summary>
    public ServerStore Store => _store is null ? ServerStore.Sqlite : ServerStore.Postgres;

    /// <summary>The PostgreSQL database of this server, or null on SQLite.</summary>
    public TestPostgresDatabase? StoreDatabase => _store;

    /// <summary>Starts a server; <paramref name="configure"/> may change the options (balance, random, version).</summary>
    /// <param name="sharedStore">A PostgreSQL database another fixture owns (a second silo of its cluster), used and left to it.</param>
    public static async Task<ServerFixture> StartAsync(string balance = "quick", Action<TownServerOptions>? configure = null, string? dataDirectory = null,
        ServerStore store = ServerStore.Sqlite, TestPostgresDatabase? sharedStore = null)
    {
        var clock = new ManualServerClock();
        var logs = new CapturedLogs();
        var options = new TownServerOptions
        {
            DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "town-server-" + Guid.NewGuid().ToString("N")),
            Ports = ServerPorts.AnyFree,
            Balance = balance,
            // Many test clients share one loopback address: the caps on it are raised; tests of a cap set it low.
            Limits = new ListenerLimits { MaxUnnamedPerAddress = 1024, MaxIdentifyingPerAddress = 1024, MaxSocketsPerPlayer = 64 },
            TimeProvider = clock,
            LoggerFactory = logs.CreateFactory(),
        };
        var database = sharedStore ?? (store == ServerStore.Postgres ? TestPostgres.Shared.CreateDatabase() : null);
        if (database is not null)
        {
            options.Store = database.Url;
            options.StorePassword = database.Password;
        }
        configure?.Invoke(options);
        var started = await TownServerHost.StartAsync(options).ConfigureAwait(false);
        if (!started.Started)
        {
            if (sharedStore is null) database?.Dispose();
            throw new InvalidOperationException("server did not start: " + started.Error);
        }
        return new ServerFixture(started.Server!, options, clock, logs, dataDirectory is null) { _store = database, _ownsStore = sharedStore is null };
    }

    /// <summary>
    /// A loopback port free now and below the system's ephemeral range, other than <paramref name="besides"/>, for a
    /// server a test restarts on the same ports: a port-0 bind elsewhere never takes it while the server is down.
    /// </summary>
    public static int StablePort(params int[] besides)
    {
        while (true)
        {
            var port = ServerPorts.FreeBelowEphemeral(System.Net.IPAddress.Loopback);
            if (!besides.Contains(port)) return port;
        }
    }

    /// <summary>Stops the server and starts it again on the same data directory (new free ports).</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync().ConfigureAwait(false);
        var started = await TownServerHost.StartAsync(Options).ConfigureAwait(false);
        if (!started.Started) throw new InvalidOperationException("server did not restart: " + started.Error);
        Host = started.Server!;
        TrustedRoot = Host.LoadPublicCertificate();
    }

    /// <summary>An HttpClient that trusts only this server's certificate.</summary>
    public HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(TrustedRoot);
        handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        var client = new HttpClient(handler, disposeHandler: true) { BaseAddress = new Uri(ApiBase), Timeout = TimeSpan.FromSeconds(30) };
        _owned.Add(client);
        return client;
    }

    /// <summary>Signs an account in with a token from the server's own signing.</summary>
    public async Task<SignedInPlayer> LoginAsync(string account, HttpClient? client = null)
    {
        client ??= CreateHttpClient();
        var token = Host.IssueSignInToken(account) ?? throw new ArgumentException("bad account name", nameof(account));
        using var response = await client.PostAsync("/api/LoginAndRegister/login",
            new FormUrlEncodedContent([new("tokenFb", token)])).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if ((int)response.StatusCode != 200) throw new InvalidOperationException($"login answered {(int)response.StatusCode}: {body}");
        using var doc = JsonDocument.Parse(body);
        var data = doc.RootElement.GetProperty("Data");
        return new SignedInPlayer(data.GetProperty("id").GetString()!, data.GetProperty("token").GetString()!,
            data.GetProperty("isFirstCreateCharacter").GetBoolean(), body);
    }

    /// <summary>Asks for one of the loading tables as the client does ("getconfig" and "getLevelRanked" are GETs).</summary>
    public async Task<(int Status, string Body)> TableAsync(HttpClient client, string name, SignedInPlayer player)
    {
        var get = name is "getconfig" or "getLevelRanked";
        using var request = new HttpRequestMessage(get ? HttpMethod.Get : HttpMethod.Post, "/api/loadingdata/" + name);
        request.Headers.TryAddWithoutValidation("Token", player.Token);
        request.Headers.TryAddWithoutValidation("ID", player.Id);
        if (!get) request.Content = new FormUrlEncodedContent([new("ID", player.Id)]);
        using var response = await client.SendAsync(request).ConfigureAwait(false);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    public Task<ClientWebSocket> ConnectGameAsync() => ConnectAsync(GameSocketUri);

    public Task<ClientWebSocket> ConnectEventAsync() => ConnectAsync(EventSocketUri);

    /// <summary>Opens a socket to this server; over wss it trusts exactly the server's certificate.</summary>
    public async Task<ClientWebSocket> ConnectAsync(Uri uri)
    {
        var socket = new ClientWebSocket();
        if (uri.Scheme == "wss")
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(TrustedRoot);
            socket.Options.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                if (errors == SslPolicyErrors.None) return true;
                if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;
                using var chain = new X509Chain { ChainPolicy = policy };
                return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
            };
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    /// <summary>
    /// Opens a casino socket and waits until the server holds it among the listeners of the count: the handshake
    /// ends on the client before the server registers the connection, so a second moved at once could miss it.
    /// The new connection is told apart by its id, so no other casino socket may be opening meanwhile.
    /// </summary>
    /// <param name="uri">Where to connect, when not <see cref="CasinoSocketUri"/> (the client's own address for it, say).</param>
    public async Task<ClientWebSocket> ConnectCasinoAsync(Uri? uri = null)
    {
        var connections = Host.Sockets.Casino.Endpoint.Connections;
        var before = connections.Keys.ToHashSet();
        var socket = await ConnectAsync(uri ?? CasinoSocketUri).ConfigureAwait(false);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (connections.Keys.All(before.Contains))
        {
            if (DateTime.UtcNow > deadline)
            {
                socket.Dispose();
                throw new TimeoutException("the server never registered the casino socket");
            }
            await Task.Delay(5).ConfigureAwait(false);
        }
        return socket;
    }

    /// <summary>Casino sockets the server holds among the count's listeners.</summary>
    public int CasinoSocketCount => Host.Sockets.Casino.Endpoint.Connections.Count;

    /// <summary>Whether a game socket is tied to <paramref name="playerId"/>: the server ties one on its first command.</summary>
    public bool HoldsGameSocketOf(string playerId) =>
        Host.Sockets.Endpoints.Any(e => e.Name == "game" && e.Connections.Values.Any(c => c.PlayerId == playerId));

    /// <summary>Sends one command the way the client does: ASCII bytes in one binary message.</summary>
    public static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.ASCII.GetBytes(text), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next message's text, or null when the socket closed or nothing came within the limit.</summary>
    public static async Task<string?> ReceiveAsync(ClientWebSocket socket, TimeSpan? limit = null)
    {
        using var cancel = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(10));
        var buffer = new byte[1 << 17];
        var used = 0;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(used), cancel.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                used += result.Count;
                if (result.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, used);
            }
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>Moves the server clock one second on and waits for the casino tables to handle it; the count they sent, if any.</summary>
    public async Task<int?> CasinoSecondAsync()
    {
        Clock.Advance(1);
        var tables = Host.Sockets.Casino.Tables;
        await tables.CaughtUpAsync().ConfigureAwait(false);
        return tables.CountAt(tables.Handled - 1);
    }

    /// <summary>Opens the server's SQLite database read-only, to check what a rule stored.</summary>
    public SqliteConnection OpenDatabase()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Host.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Opens the server's store, whichever it is, to check what a rule stored or to set up a state. Its
    /// SQL takes <c>@name</c> parameters on both (see <see cref="Command"/>).
    /// </summary>
    public DbConnection OpenStore()
    {
        if (_store is not null) return _store.Open();
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Host.DatabasePath, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// A command on <paramref name="connection"/> (from <see cref="OpenStore"/>). Tests written for SQLite
    /// name parameters <c>$name</c>; PostgreSQL takes <c>@name</c>, so they are renamed there.
    /// </summary>
    public DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var command = connection.CreateCommand();
        command.CommandText = _store is null ? sql : DollarName().Replace(sql, "@$1");
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = _store is null || !name.StartsWith('$') ? name : "@" + name[1..];
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public object? Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = OpenStore();
        using var command = Command(connection, sql, parameters);
        var value = command.ExecuteScalar();
        // SQLite answers every integer as a 64-bit one; PostgreSQL does for the tables' columns, not for a
        // literal (int) or a sum of them (numeric).
        return value switch
        {
            int i => (long)i,
            decimal d when d == decimal.Truncate(d) => (long)d,
            _ => value,
        };
    }

    /// <summary>
    /// Changes the store directly, to set up a state for a test. Not for the players' rows: the server
    /// holds those of active players in memory, so they are changed through <see cref="ChangePlayer"/>.
    /// </summary>
    public int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        if (WritesPlayers.IsMatch(sql))
            throw new InvalidOperationException("A player's row changed behind the server's back would go unseen by the row it holds in memory: use ChangePlayer");
        using var connection = OpenStore();
        using var command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Changes one player's stored rows (<paramref name="sql"/> with its parameters) through that player's
    /// queue in the server, which then reads the player again from the store: the sanctioned way to set up
    /// a player (gold, level, a name) while the server runs. Returns the rows changed.
    /// </summary>
    public int ChangePlayer(string playerId, string sql, params (string Name, object Value)[] parameters) =>
        Host.Commands.ChangeStoredPlayerAsync(playerId, (c, tx) => Town.Server.Storage.SqlExtensions.Exec(c, tx,
                _store is null ? sql : DollarName().Replace(sql, "@$1"),
                [.. parameters.Select(p => (_store is null || !p.Name.StartsWith('$') ? p.Name : "@" + p.Name[1..], (object?)p.Value))]))
            .GetAwaiter().GetResult();

    private static readonly System.Text.RegularExpressions.Regex WritesPlayers = new(
        @"^\s*(UPDATE|INSERT\s+(OR\s+\w+\s+)?INTO|REPLACE\s+INTO|DELETE\s+FROM)\s+players\b",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _owned) d.Dispose();
        await Host.DisposeAsync().ConfigureAwait(false);
        TrustedRoot.Dispose();
        if (_ownsStore) _store?.Dispose();
        if (_ownsDirectory)
        {
            try
            {
                Directory.Delete(Options.DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex DollarName();
}
