using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>
/// The server's SQLite file, the embedded default. Reads run concurrently (WAL) beside the one writer
/// (<see cref="GroupCommitStore"/>). The log is checkpointed beside the writer (<see cref="WalCheckpointer"/>).
/// </summary>
internal sealed class TownDatabase : GroupCommitStore
{
    public const string FileName = "town.db";

    private readonly string _connectionString;
    private WalCheckpointer? _checkpointer;

    public TownDatabase(string dataDirectory, WriteCommits commits = WriteCommits.Group) : base(commits)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string Path { get; }

    public override string Describe => Path;

    public override int Checkpoints => _checkpointer?.Checkpoints ?? 0;

    public override SchemaMigration Migrate() => Migrate(Schema.Steps);

    /// <summary>As <see cref="Migrate()"/>, to the given steps.</summary>
    public SchemaMigration Migrate(IReadOnlyList<string[]> steps) => SchemaMigrator.Run(Path, steps);

    protected override DbConnection OpenReader() => Open();

    protected override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override DbConnection OpenWriter()
    {
        var connection = Open();
        using (var manual = connection.CreateCommand())
        {
            // The checkpointer's thread copies the log back, not the commit that happens to fill it.
            manual.CommandText = "PRAGMA wal_autocheckpoint=0;";
            manual.ExecuteNonQuery();
        }
        _checkpointer = new WalCheckpointer(Open, HoldingWrites, Path);
        return connection;
    }

    protected override void AfterCommit(DbConnection connection) => _checkpointer!.Committed((SqliteConnection)connection);

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // NORMAL: a commit is in the log before anyone hears of it, so a killed server loses nothing it
        // acknowledged; only a machine that loses power may lose its last commits.
        pragmas.CommandText = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA journal_size_limit={WalCheckpointer.LogLimit};";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    protected override void Closing()
    {
        _checkpointer?.Dispose();
        _checkpointer = null;
    }

    protected override void Closed() => SqliteConnection.ClearAllPools();
}
