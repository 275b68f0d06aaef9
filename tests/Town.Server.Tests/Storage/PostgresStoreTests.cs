/*
 * Starts whole servers and bare PostgresStore instances on PostgreSQL addresses and checks how
 * they fail, migrate and recover. StartAsync goes through TownServerHost, which reports an
 * unusable store in its result rather than by throwing, so those tests read Started and Error. The
 * tests of migration and of cut connections build the store themselves from the parsed address,
 * and a store must be migrated before rows are written to it. Version, Scalar and Execute look at
 * or alter the database over connections of their own, outside the store under test.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Town.Server.Storage;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Storage;

/// <summary>
/// Starting on a PostgreSQL store: an address that cannot be used stops the start with the reason and no
/// secret; the numbered steps run once each in their own transaction, even for servers starting together;
/// a store newer than the program is left as it is.
/// </summary>
[NeedsPostgres]
public sealed class PostgresStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("town-pgstore-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Binds free ports, so a start cannot fail on a port already taken, and leaves the logger
    /// factory null unless a test passes logs to capture.
    /// </summary>
    private async Task<ServerStartResult> StartAsync(string store, string? password, CapturedLogs? logs = null) =>
        await TownServerHost.StartAsync(new TownServerOptions
        {
            DataDirectory = _dir,
            Ports = ServerPorts.AnyFree,
            Store = store,
            StorePassword = password,
            TimeProvider = new ManualServerClock(),
            LoggerFactory = logs?.CreateFactory(),
        });

    [Fact]
    public async Task A_store_nobody_answers_at_stops_the_start_with_its_address()
    {
        int closed;
        // Port 0 lets the system pick a free port. It has to be read while the listener is open;
        // once the probe is disposed nothing listens there and a connection is refused at once.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closed = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var result = await StartAsync($"postgres://town@127.0.0.1:{closed}/town", "secret-that-stays");
        Assert.False(result.Started);
        Assert.StartsWith($"cannot use the store postgres://town@127.0.0.1:{closed}/town: ", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-that-stays", result.Error, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task A_wrong_password_stops_the_start_and_is_neither_in_the_reason_nor_in_the_log()
    {
        using var db = TestPostgres.Shared.CreateDatabase();
        var logs = new CapturedLogs();
        // The random suffix rules out an accidental match with the real password, while the fixed
        // prefix is what the last assertion searches for in the reason and the log together.
        var result = await StartAsync(db.Url, "not-the-password-" + Guid.NewGuid().ToString("N"), logs);
        Assert.False(result.Started);
        Assert.Contains("cannot use the store " + db.Url, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("not-the-password-", result.Error + logs.All, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task Servers_starting_together_migrate_once_and_a_newer_store_is_left_as_it_is()
    {
        using var db = TestPostgres.Shared.CreateDatabase();
        StoreAddress.TryParse(db.Url, out var address, out _);
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresStore(address!, db.Password)).ToList();
        try
        {
            // Migrate blocks, so each of the four stores gets its own pool thread; called one
            // after another they would never compete for the same steps.
            var migrations = await Task.WhenAll(stores.Select(s => Task.Run(s.Migrate)));
            // One store does the work. The other three report Migrated as false, yet still end at
            // Schema.Version.
            Assert.Single(migrations, m => m.Migrated);
            Assert.All(migrations, m => Assert.Equal(Schema.Version, m.To));
            Assert.Equal(Schema.Version, Version(db));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }

        // A failing step keeps nothing of itself: the store stays at the version before it.
        using (var store = new PostgresStore(address!, db.Password))
        {
            // The first statement is valid and the second fails on a missing table, so "extra"
            // would remain if the step's statements were not rolled back together.
            string[] broken = ["CREATE TABLE extra(id TEXT PRIMARY KEY)", "INSERT INTO no_such_table VALUES (1)"];
            var error = Assert.Throws<UnusableDatabaseException>(() => store.Migrate([.. Schema.Steps, broken]));
            Assert.Contains($"stays at version {Schema.Version}", error.Message, StringComparison.Ordinal);
        }
        Assert.Equal(Schema.Version, Version(db));
        Assert.Equal(0L, Scalar(db, "SELECT count(*) FROM pg_tables WHERE tablename = 'extra'"));

        // Makes the store one version newer than the program knows. The refused start must leave
        // that number alone, hence Schema.Version + 1 at the end.
        Execute(db, "UPDATE town_schema SET version = version + 1");
        var refused = await StartAsync(db.Url, db.Password);
        Assert.False(refused.Started);
        Assert.Contains($"newer than this program's {Schema.Version}", refused.Error, StringComparison.Ordinal);
        Assert.Equal(Schema.Version + 1, Version(db));
    }

    [StoreFact]
    public async Task The_password_may_come_from_PGPASSWORD()
    {
        using var db = TestPostgres.Shared.CreateDatabase();
        // Only this class's tests start a store without a password of their own, one at a time.
        Environment.SetEnvironmentVariable("PGPASSWORD", db.Password);
        try
        {
            var result = await StartAsync(db.Url, null);
            Assert.True(result.Started, result.Error);
            // The server goes first, while its database still exists: db is dropped at the end of
            // the method, after the variable has been cleared.
            await result.Server!.DisposeAsync();
        }
        finally
        {
            Environment.SetEnvironmentVariable("PGPASSWORD", null);
        }
    }

    [StoreFact]
    public async Task Connections_cut_by_the_database_fail_one_write_turn_at_most_and_the_store_goes_on()
    {
        using var db = TestPostgres.Shared.CreateDatabase();
        StoreAddress.TryParse(db.Url, out var address, out _);
        using var store = new PostgresStore(address!, db.Password);
        store.Migrate();
        // WriteAsync hands back the delegate's result, so a plain insert returns a dummy 0.
        Task<int> Add(string id) => store.WriteAsync((c, tx) => { CartRows.Insert(c, tx, new PlayerRecord { Id = "p1" }, id, "VH01", DateTimeOffset.UnixEpoch); return 0; });
        List<string> Cart() => store.Read((c, tx) => CartRows.Load(c, tx, "p1").Select(r => r.Id).ToList());
        await Add("a");
        Assert.Equal(["a"], Cart());

        // As a restart of the database would: every connection of the store is closed under it.
        Execute(db, "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");
        // The exception is recorded, not expected: "b" may fail on the dead connection or go
        // through on a new one, and both are allowed. "c" has no such allowance and must succeed.
        var cut = await Record.ExceptionAsync(() => Add("b"));
        await Add("c");
        // With no exception "b" must be in the cart; with one it must have left no row. Either way
        // "a", committed before the cut, is still there.
        Assert.Equal(cut is null ? ["a", "b", "c"] : ["a", "c"], Cart());
    }

    private static int Version(TestPostgresDatabase db) => Convert.ToInt32(Scalar(db, "SELECT version FROM town_schema"));

    /// <summary>
    /// Opens a fresh connection for each query, so it sees what has been committed and not the
    /// store's own view of it.
    /// </summary>
    private static object? Scalar(TestPostgresDatabase db, string sql)
    {
        using var c = db.Open();
        using var command = new NpgsqlCommand(sql, c);
        return command.ExecuteScalar();
    }

    private static void Execute(TestPostgresDatabase db, string sql)
    {
        using var c = db.Open();
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }
}
