namespace Town.Testing.Server;

/// <summary>Which store a test server keeps the town in.</summary>
public enum ServerStore
{
    /// <summary>SQLite in the server's data directory (the embedded default).</summary>
    Sqlite,

    /// <summary>A database of its own on the tests' PostgreSQL server (<see cref="Postgres.TestPostgres"/>).</summary>
    Postgres,
}
