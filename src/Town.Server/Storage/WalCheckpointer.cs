using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own and keeps the log's
/// size bounded. SQLite would otherwise checkpoint inside whichever commit crosses its threshold, holding
/// up every write queued behind that one; and under steady load its own checkpoints never find a moment
/// without readers, so the log is never started over and grows without end.
/// <list type="bullet">
/// <item>While busy: a passive checkpoint every <see cref="CommitsPerCheckpoint"/> commits, alongside the writer.</item>
/// <item>When the log has still grown past <see cref="LogLimit"/>: a restarting checkpoint, run by the
/// writer itself right after the commit that crossed it, so writes are held back for its moment (it waits
/// for the readers of older frames) and the next commit writes the log from its start again, cutting the
/// file back to the limit. Waiting for the writer's turn among hundreds of queued commands instead would
/// leave the log growing meanwhile.</item>
/// <item>When quiet (no commit for <see cref="QuietTime"/>): a truncating checkpoint, which leaves the log empty.</item>
/// </list>
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>Commits between two passive checkpoints: about the log size at which SQLite would checkpoint itself.</summary>
    public const int CommitsPerCheckpoint = 128;

    /// <summary>
    /// The log's bound: past it the writer starts the log over, and a log that starts over is cut back to
    /// it (SQLite's journal_size_limit), so the file stays at most this plus one commit.
    /// </summary>
    public const long LogLimit = 32L << 20;

    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(500);

    private readonly Func<SqliteConnection> _open;
    private readonly Action<Action> _holdingWrites;
    private readonly string _walPath;
    private readonly SemaphoreSlim _due = new(0, 1);
    private readonly object _checkpointing = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private int _commits;
    private int _checkpoints;
    private long _lastCommit;
    private long _truncatedAfter = -1;

    /// <param name="open">Opens a connection to the database.</param>
    /// <param name="holdingWrites">Runs an action while no write runs or starts (used when quiet, so it waits for nobody).</param>
    /// <param name="databasePath">The database file; its log is this path plus "-wal".</param>
    public WalCheckpointer(Func<SqliteConnection> open, Action<Action> holdingWrites, string databasePath)
    {
        _open = open;
        _holdingWrites = holdingWrites;
        _walPath = databasePath + "-wal";
        _thread = new Thread(Run) { IsBackground = true, Name = "town-db-checkpoint" };
        _thread.Start();
    }

    /// <summary>Checkpoints completed so far, of every kind.</summary>
    public int Checkpoints => Volatile.Read(ref _checkpoints);

    /// <summary>The log file's size now (0 when there is none).</summary>
    public long LogBytes
    {
        get
        {
            try
            {
                var info = new FileInfo(_walPath);
                return info.Exists ? info.Length : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// Called by the writer after each commit, on its own connection with no transaction open: every so
    /// many commits it asks for a passive checkpoint without waiting for it, and it restarts the log here
    /// once the log is past its bound (tried again after each commit while a passive one makes it busy).
    /// </summary>
    public void Committed(SqliteConnection writer)
    {
        Volatile.Write(ref _lastCommit, Environment.TickCount64);
        if (LogBytes > LogLimit) Checkpoint(writer, "RESTART");
        if (++_commits < CommitsPerCheckpoint) return;
        _commits = 0;
        Signal();
    }

    private void Signal()
    {
        if (_due.CurrentCount != 0) return;
        try
        {
            _due.Release();
        }
        catch (SemaphoreFullException)
        {
            // One is already due.
        }
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                var signalled = _due.Wait(QuietTime, _stop.Token);
                if (signalled)
                {
                    Checkpoint("PASSIVE");
                    continue;
                }
                // Quiet: once per quiet spell after writes, leave the log empty.
                var last = Volatile.Read(ref _lastCommit);
                if (last == 0 || last == _truncatedAfter || Environment.TickCount64 - last < QuietTime.TotalMilliseconds) continue;
                _truncatedAfter = last;
                _holdingWrites(() => Checkpoint("TRUNCATE"));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // The database closed while a checkpoint waited for the writes.
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var connection = _open();
            Checkpoint(connection, mode);
        }
        catch (SqliteException)
        {
            // Cannot open now: the next one catches up.
        }
    }

    private bool Checkpoint(SqliteConnection connection, string mode)
    {
        // One checkpoint at a time: SQLite refuses a second one outright instead of waiting for the first,
        // and the restart must not be lost to a passive checkpoint still copying.
        lock (_checkpointing)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = $"PRAGMA wal_checkpoint({mode});";
                using var reader = command.ExecuteReader();
                // One row: busy (1 when it could not finish), frames in the log, frames copied back.
                if (reader.Read() && reader.GetInt32(0) != 0) return false;
                Interlocked.Increment(ref _checkpoints);
                return true;
            }
            catch (SqliteException)
            {
                // Busy or short of readers' leave: the next one catches up.
                return false;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
        _due.Dispose();
    }
}
