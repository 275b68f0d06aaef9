/*
 * Checks the PostgreSQL server behind the store tests by asking the server itself, the file system
 * and the process table. The first test works on the shared server with two databases; the second
 * starts a server of its own, since it has to stop it and the shared one is still needed by other
 * tests.
 */
using Npgsql;
using Town.Testing.Postgres;

namespace Town.Server.Tests.Storage;

/// <summary>The tests' own PostgreSQL: a database per class that others cannot see, loopback only, never as root, gone after dispose.</summary>
[NeedsPostgres]
public sealed class TestPostgresTests
{
    [StoreFact]
    public void Each_database_is_its_own_and_the_server_is_unprivileged_on_loopback()
    {
        using var first = TestPostgres.Shared.CreateDatabase();
        using var second = TestPostgres.Shared.CreateDatabase();
        using (var c = first.Open())
        {
            Execute(c, "CREATE TABLE t(x BIGINT); INSERT INTO t VALUES (1)");
            Assert.Equal(1L, Scalar(c, "SELECT x FROM t"));
            Assert.Equal("127.0.0.1", Scalar(c, "SHOW listen_addresses"));
        }
        using (var c = second.Open())
            Assert.Equal(0L, Scalar(c, "SELECT count(*) FROM pg_tables WHERE tablename = 't'"));
        Assert.StartsWith($"postgres://{TestPostgres.User}@127.0.0.1:{TestPostgres.Shared.Port}/", first.Url, StringComparison.Ordinal);
        Assert.DoesNotContain(first.Password, first.Url, StringComparison.Ordinal);
        Assert.NotEqual("0", OwnerOf(TestPostgres.Shared));
    }

    [StoreFact]
    public void A_stopped_server_takes_its_folder_and_its_port_with_it()
    {
        var own = TestPostgres.StartOwn();
        var folder = own.Folder;
        using (var c = new NpgsqlConnection(own.ConnectionString("postgres"))) c.Open();
        own.Dispose();
        Assert.False(Directory.Exists(folder));
        // Without pooling, Open has to make a real connection and cannot be handed an idle one;
        // the timeout limits the wait to two seconds.
        using var refused = new NpgsqlConnection(own.ConnectionString("postgres") + ";Pooling=false;Timeout=2");
        Assert.ThrowsAny<NpgsqlException>(refused.Open);
    }

    /// <summary>The user id the server process runs as.</summary>
    private static string OwnerOf(TestPostgres server)
    {
        // The first line of postmaster.pid is the server's process id. Linux lists that process's
        // user ids in /proc as "Uid:", real, effective, saved and file system id, separated by
        // tabs, so index 1 is the real one and "0" would mean root.
        var pid = File.ReadLines(Path.Combine(server.Folder, "data", "postmaster.pid")).First().Trim();
        var uid = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal));
        return uid.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
    }

    private static void Execute(NpgsqlConnection c, string sql)
    {
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(NpgsqlConnection c, string sql)
    {
        using var command = new NpgsqlCommand(sql, c);
        return command.ExecuteScalar();
    }
}
