using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>
/// The server's SQLite file. Reads run concurrently (WAL); writes go one at a time through an
/// in-process gate, so concurrent players queue here instead of spinning on SQLite's busy lock, and
/// the log is checkpointed beside them (<see cref="WalCheckpointer"/>).
/// </summary>
internal sealed class TownDatabase : IDisposable
{
    public const string FileName = "town.db";
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    private StatementCache? _writerStatements;
    private WalCheckpointer? _checkpointer;
    private int _disposed;

    public TownDatabase(string dataDirectory)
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

    /// <summary>Checkpoints of the write-ahead log made beside the writer so far.</summary>
    public int Checkpoints => _checkpointer?.Checkpoints ?? 0;

    /// <summary>Brings the file to this program's tables (<see cref="SchemaMigrator"/>); runs once, before any other use.</summary>
    public SchemaMigration Migrate() => Migrate(Schema.Steps);

    /// <summary>As <see cref="Migrate()"/>, to the given steps.</summary>
    public SchemaMigration Migrate(IReadOnlyList<string[]> steps) => SchemaMigrator.Run(Path, steps);

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits only if work returns normally.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancel = default) =>
        WriteAsync(work, _ => true, cancel);

    /// <summary>Runs <paramref name="work"/> in one write transaction, committed only when <paramref name="commit"/> says so.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, Func<T, bool> commit, CancellationToken cancel = default)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // Writes are one at a time anyway: one connection kept open, with its statements prepared once, serves them all.
            var connection = _writer ??= OpenWriter();
            using var tx = connection.BeginTransaction(deferred: false);
            var result = work(connection, tx);
            if (commit(result))
            {
                tx.Commit();
                _checkpointer!.Committed(connection);
            }
            else
            {
                tx.Rollback();
            }
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> in one read transaction, so it sees one consistent state.</summary>
    public T Read<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction(deferred: true);
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        using (var manual = connection.CreateCommand())
        {
            // The checkpointer's thread copies the log back, not the commit that happens to fill it.
            manual.CommandText = "PRAGMA wal_autocheckpoint=0;";
            manual.ExecuteNonQuery();
        }
        _writerStatements = StatementCache.Attach(connection);
        _checkpointer = new WalCheckpointer(Open, HoldingWrites, Path);
        return connection;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000; PRAGMA journal_size_limit={WalCheckpointer.LogLimit};";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="action"/> with no write running (the checkpointer's moments); not at all once closing.</summary>
    private void HoldingWrites(Action action)
    {
        while (!_writeGate.Wait(50))
            if (Volatile.Read(ref _disposed) != 0) return;
        try
        {
            if (Volatile.Read(ref _disposed) == 0) action();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _writeGate.Wait();
        _checkpointer?.Dispose();
        _checkpointer = null;
        _writerStatements?.Dispose();
        _writerStatements = null;
        _writer?.Dispose();
        _writer = null;
        _writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
