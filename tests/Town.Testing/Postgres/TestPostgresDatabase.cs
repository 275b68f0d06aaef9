using Npgsql;

namespace Town.Testing.Postgres;

/// <summary>One test class's own database on the shared test server; dropped on dispose, open connections and all.</summary>
public sealed class TestPostgresDatabase : IDisposable
{
    private readonly TestPostgres _server;
    private int _disposed;

    internal TestPostgresDatabase(TestPostgres server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The store address the server takes on its command line (the password travels apart from it).</summary>
    public string Url => $"postgres://{TestPostgres.User}@{_server.Host}:{_server.Port}/{Name}";

    public string Password => _server.Password;

    /// <summary>A connection string with the password, for the test's own look at the rows.</summary>
    public string ConnectionString => _server.ConnectionString(Name);

    public NpgsqlConnection Open()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0 || _server.Stopped) return;
        using (var pooled = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(pooled);
        _server.Admin($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
    }
}
