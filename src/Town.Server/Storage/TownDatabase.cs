using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>
/// The server's SQLite file. Reads run concurrently (WAL). Writes are queued to one writer thread that
/// owns the one write connection: with group commits it takes every write that is ready (up to
/// <see cref="MaxBatch"/>), runs each in its own savepoint inside one transaction and commits once, so
/// one commit serves them all; no caller hears of its write before that commit. The log is
/// checkpointed beside the writer (<see cref="WalCheckpointer"/>).
/// </summary>
internal sealed class TownDatabase : IDisposable
{
    public const string FileName = "town.db";

    /// <summary>The most writes one group commit takes.</summary>
    public const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly int _batchLimit;
    // Held by the writer while a transaction is open, and by the checkpointer's quiet moments.
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly Queue<PendingWrite> _queue = new();
    private readonly List<PendingWrite> _batch = [];
    private Thread? _writerThread;
    private SqliteConnection? _writer;
    private StatementCache? _writerStatements;
    private WalCheckpointer? _checkpointer;
    private bool _closing;
    private int _disposed;
    private long _commits;
    private long _writes;

    public TownDatabase(string dataDirectory, WriteCommits commits = WriteCommits.Group)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        Commits = commits;
        _batchLimit = commits == WriteCommits.Group ? MaxBatch : 1;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string Path { get; }

    public WriteCommits Commits { get; }

    /// <summary>Checkpoints of the write-ahead log made beside the writer so far.</summary>
    public int Checkpoints => _checkpointer?.Checkpoints ?? 0;

    /// <summary>Transactions committed so far, and the writes they carried.</summary>
    public (long Commits, long Writes) Committed => (Interlocked.Read(ref _commits), Interlocked.Read(ref _writes));

    /// <summary>Brings the file to this program's tables (<see cref="SchemaMigrator"/>); runs once, before any other use.</summary>
    public SchemaMigration Migrate() => Migrate(Schema.Steps);

    /// <summary>As <see cref="Migrate()"/>, to the given steps.</summary>
    public SchemaMigration Migrate(IReadOnlyList<string[]> steps) => SchemaMigrator.Run(Path, steps);

    /// <summary>Runs <paramref name="work"/> as one write; its changes are kept only if it returns normally.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel = default) =>
        WriteAsync(work, _ => true, cancel);

    /// <summary>
    /// Runs <paramref name="work"/> as one write, its changes kept only when <paramref name="commit"/> says
    /// so. The task ends once the transaction that carries it is committed (or has failed, which fails
    /// the task and keeps nothing of it).
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, Func<T, bool> commit, CancellationToken cancel = default)
    {
        var pending = new PendingWrite<T>(work, commit, cancel);
        lock (_queue)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            _writerThread ??= StartWriter();
            _queue.Enqueue(pending);
            if (_queue.Count == 1) Monitor.Pulse(_queue);
        }
        return pending.Task;
    }

    /// <summary>Runs <paramref name="work"/> in one read transaction, so it sees one consistent state.</summary>
    public T Read<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction(deferred: true);
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    private Thread StartWriter()
    {
        var thread = new Thread(WriteLoop) { IsBackground = true, Name = "town-db-writer" };
        thread.Start();
        return thread;
    }

    private void WriteLoop()
    {
        while (TakeBatch())
        {
            try
            {
                _writer ??= OpenWriter();
                RunBatch(_writer);
            }
            catch (Exception e)
            {
                // The writer could not even open: every write of this turn fails, the next turn tries again.
                foreach (var write in _batch) write.Fail(e);
            }
            foreach (var write in _batch) write.Complete();
            _batch.Clear();
        }
    }

    /// <summary>Waits for writes and takes those that are ready; false once closing with nothing left.</summary>
    private bool TakeBatch()
    {
        lock (_queue)
        {
            while (_queue.Count == 0)
            {
                if (_closing) return false;
                Monitor.Wait(_queue);
            }
            while (_queue.Count > 0 && _batch.Count < _batchLimit) _batch.Add(_queue.Dequeue());
            return true;
        }
    }

    private void RunBatch(SqliteConnection connection)
    {
        var savepoints = _batchLimit > 1;
        var kept = 0;
        _writeGate.Wait();
        try
        {
            using var tx = connection.BeginTransaction(deferred: false);
            try
            {
                foreach (var write in _batch)
                {
                    if (savepoints) tx.Save("w");
                    bool keep;
                    try
                    {
                        keep = write.Run(connection, tx);
                    }
                    catch (Exception e) when (savepoints)
                    {
                        write.Fail(e);
                        keep = false;
                    }
                    if (keep) kept++;
                    if (!savepoints) continue;
                    if (!keep) tx.Rollback("w");
                    tx.Release("w");
                }
                if (kept == 0)
                {
                    tx.Rollback();
                    return;
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                // The transaction itself failed (or the one write of a per-command turn): nothing of it is kept.
                foreach (var write in _batch) write.Fail(e);
                return;
            }
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _writes, kept);
            _checkpointer!.Committed(connection);
        }
        finally
        {
            _writeGate.Release();
        }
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
        // NORMAL: a commit is in the log before anyone hears of it, so a killed server loses nothing it
        // acknowledged; only a machine that loses power may lose its last commits.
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
        Thread? writer;
        lock (_queue)
        {
            // Writes already queued still run; new ones are refused.
            _closing = true;
            writer = _writerThread;
            Monitor.PulseAll(_queue);
        }
        writer?.Join();
        _checkpointer?.Dispose();
        _checkpointer = null;
        _writerStatements?.Dispose();
        _writerStatements = null;
        _writer?.Dispose();
        _writer = null;
        _writeGate.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>One queued write: run on the writer thread, answered once its transaction has ended.</summary>
    private abstract class PendingWrite
    {
        /// <summary>Runs the work; true when its changes are to be kept.</summary>
        public abstract bool Run(DbConnection connection, DbTransaction tx);

        /// <summary>Marks the write failed: its changes are not kept.</summary>
        public abstract void Fail(Exception error);

        /// <summary>Answers the caller, after the commit.</summary>
        public abstract void Complete();
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, T> work, Func<T, bool> commit, CancellationToken cancel) : PendingWrite
    {
        // Callers go on on the thread pool, never on the writer thread.
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;
        private bool _cancelled;

        public Task<T> Task => _done.Task;

        public override bool Run(DbConnection connection, DbTransaction tx)
        {
            if (cancel.IsCancellationRequested)
            {
                _cancelled = true;
                return false;
            }
            _result = work(connection, tx);
            return commit(_result);
        }

        public override void Fail(Exception error) => _error ??= error;

        public override void Complete()
        {
            if (_cancelled) _done.TrySetCanceled(cancel);
            else if (_error is not null) _done.TrySetException(_error);
            else _done.TrySetResult(_result);
        }
    }
}
