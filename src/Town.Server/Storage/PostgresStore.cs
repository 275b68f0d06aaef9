using System.Data;
using System.Data.Common;
using Npgsql;

namespace Town.Server.Storage;

/// <summary>
/// The town in a PostgreSQL database (<c>--store postgres://USER@HOST:PORT/DB</c>), with the same writer as
/// SQLite (<see cref="GroupCommitStore"/>): one connection writes, each batch one transaction with a
/// savepoint per write; reads take pooled connections, each in a repeatable-read transaction so it sees
/// one state. The password is never in the address: the setting, else PGPASSWORD or a pgpass file.
/// </summary>
internal sealed class PostgresStore : GroupCommitStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresStore(StoreAddress address, string? password, WriteCommits commits = WriteCommits.Group) : base(commits)
    {
        Address = address;
        _source = NpgsqlDataSource.Create(ConnectionStringOf(address, password));
    }

    /// <summary>The connection string of a store's address and password (also the cluster's membership database).</summary>
    public static string ConnectionStringOf(StoreAddress address, string? password)
    {
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = address.Host,
            Port = address.Port,
            Username = address.User,
            Database = address.Database,
            Pooling = true,
            // No automatic preparing: a prepared command whose parameters are cleared and added again (as the
            // writer's statement cache does) then binds the old positions.
            Timeout = 10,
        };
        if (!string.IsNullOrEmpty(password)) builder.Password = password;
        return builder.ConnectionString;
    }

    public StoreAddress Address { get; }

    public override string Describe => Address.ToString();

    public override SchemaMigration Migrate() => Migrate(Schema.Steps);

    /// <summary>As <see cref="Migrate()"/>, to the given steps.</summary>
    public SchemaMigration Migrate(IReadOnlyList<string[]> steps)
    {
        using var connection = _source.OpenConnection();
        return PostgresSchemaMigrator.Run(connection, Describe, steps);
    }

    protected override DbConnection OpenReader() => _source.OpenConnection();

    protected override DbTransaction BeginRead(DbConnection connection) => ((NpgsqlConnection)connection).BeginTransaction(IsolationLevel.RepeatableRead);

    protected override DbConnection OpenWriter() => _source.OpenConnection();

    protected override DbTransaction BeginWrite(DbConnection connection) => ((NpgsqlConnection)connection).BeginTransaction(IsolationLevel.ReadCommitted);

    protected override void Closed() => _source.Dispose();
}
