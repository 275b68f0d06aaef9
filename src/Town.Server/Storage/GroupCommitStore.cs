using System.Data.Common;

namespace Town.Server.Storage;

/// <summary>
/// The writer both stores share: writes queue to one writer thread that owns the one write connection;
/// with group commits it takes every write that is ready (up to <see cref="MaxBatch"/>), runs each in its
/// own savepoint inside one transaction and commits once, so one commit serves them all; no caller hears
/// of its write before that commit. A store says how to open its connections and transactions.
/// </summary>
internal abstract class GroupCommitStore : ITownStore
{
    /// <summary>The most writes one group commit takes.</summary>
    public const int MaxBatch = 512;

    private readonly int _batchLimit;
    // Held by the writer while a transaction is open (and by whatever must run with no write open).
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly Queue<PendingWrite> _queue = new();
    private readonly List<PendingWrite> _batch = [];
    private Thread? _writerThread;
    private DbConnection? _writer;
    private StatementCache? _writerStatements;
    private bool _closing;
    private int _disposed;
    private long _commits;
    private long _writes;

    protected GroupCommitStore(WriteCommits commits)
    {
        Commits = commits;
        _batchLimit = commits == WriteCommits.Group ? MaxBatch : 1;
    }

    public WriteCommits Commits { get; }

    public (long Commits, long Writes) Committed => (Interlocked.Read(ref _commits), Interlocked.Read(ref _writes));

    public virtual int Checkpoints => 0;

    public abstract string Describe { get; }

    protected bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public abstract SchemaMigration Migrate();

    /// <summary>A new open connection for reads (pooled).</summary>
    protected abstract DbConnection OpenReader();

    /// <summary>A read transaction that sees one consistent state.</summary>
    protected abstract DbTransaction BeginRead(DbConnection connection);

    /// <summary>The writer's one connection, opened on the writer thread at its first write.</summary>
    protected abstract DbConnection OpenWriter();

    /// <summary>The transaction of one batch of writes.</summary>
    protected abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Called on the writer thread after each commit, still holding the write gate.</summary>
    protected virtual void AfterCommit(DbConnection connection)
    {
    }

    /// <summary>Called once the writer has stopped, before the writer connection is closed.</summary>
    protected virtual void Closing()
    {
    }

    /// <summary>Called last, once everything of this store is closed.</summary>
    protected virtual void Closed()
    {
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancel = default) =>
        WriteAsync(work, _ => true, cancel);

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

    public T Read<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = OpenReader();
        using var tx = BeginRead(connection);
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    /// <summary>Runs <paramref name="action"/> with no write running; not at all once closing.</summary>
    protected void HoldingWrites(Action action)
    {
        while (!_writeGate.Wait(50))
            if (IsDisposed) return;
        try
        {
            if (!IsDisposed) action();
        }
        finally
        {
            _writeGate.Release();
        }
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
                if (_writer is null)
                {
                    _writer = OpenWriter();
                    _writerStatements = StatementCache.Attach(_writer);
                }
                RunBatch(_writer);
            }
            catch (Exception e)
            {
                // The writer could not even open (or its connection broke): every write of this turn
                // fails, and the next turn opens a fresh connection.
                foreach (var write in _batch) write.Fail(e);
                DropWriter();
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

    private void RunBatch(DbConnection connection)
    {
        var savepoints = _batchLimit > 1;
        var kept = 0;
        _writeGate.Wait();
        try
        {
            using var tx = BeginWrite(connection);
            try
            {
                foreach (var write in _batch)
                {
                    // Savepoints through the writer's cached statements (the same SQL in both stores): a
                    // transaction's own Save and Release prepare a new statement each time.
                    if (savepoints) connection.Exec(tx, "SAVEPOINT w");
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
                    if (!keep) connection.Exec(tx, "ROLLBACK TO SAVEPOINT w");
                    connection.Exec(tx, "RELEASE SAVEPOINT w");
                }
                if (kept == 0)
                {
                    tx.Rollback();
                    return;
                }
                tx.Commit();
            }
            catch (Exception e) when (connection.State == System.Data.ConnectionState.Open)
            {
                // The transaction itself failed (or the one write of a per-command turn): nothing of it is kept.
                foreach (var write in _batch) write.Fail(e);
                return;
            }
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _writes, kept);
            AfterCommit(connection);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Forgets a writer connection that failed, so that the next batch opens a new one.</summary>
    private void DropWriter()
    {
        if (_writer is null || _writer.State == System.Data.ConnectionState.Open) return;
        _writerStatements?.Dispose();
        _writerStatements = null;
        _writer.Dispose();
        _writer = null;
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
        Closing();
        _writerStatements?.Dispose();
        _writerStatements = null;
        _writer?.Dispose();
        _writer = null;
        _writeGate.Dispose();
        Closed();
        GC.SuppressFinalize(this);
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
