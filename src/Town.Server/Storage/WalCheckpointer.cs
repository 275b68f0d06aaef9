using Microsoft.Data.Sqlite;

namespace Town.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own. SQLite would otherwise
/// do it inside whichever commit crosses its threshold, holding up every write queued behind that one;
/// a passive checkpoint from another connection runs alongside the writer instead.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>Commits between two checkpoints: about the log size at which SQLite would checkpoint itself.</summary>
    public const int CommitsPerCheckpoint = 128;

    private readonly Func<SqliteConnection> _open;
    private readonly SemaphoreSlim _due = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private int _commits;
    private int _checkpoints;

    public WalCheckpointer(Func<SqliteConnection> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "town-db-checkpoint" };
        _thread.Start();
    }

    /// <summary>Checkpoints completed so far.</summary>
    public int Checkpoints => Volatile.Read(ref _checkpoints);

    /// <summary>Called by the writer after each commit; every so many commits it asks for a checkpoint without waiting for it.</summary>
    public void Committed()
    {
        if (++_commits < CommitsPerCheckpoint) return;
        _commits = 0;
        if (_due.CurrentCount == 0)
        {
            try
            {
                _due.Release();
            }
            catch (SemaphoreFullException)
            {
                // One is already due.
            }
        }
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                _due.Wait(_stop.Token);
                try
                {
                    using var connection = _open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                    command.ExecuteNonQuery();
                    Interlocked.Increment(ref _checkpoints);
                }
                catch (SqliteException)
                {
                    // Busy or short of readers' leave: the next one catches up.
                }
            }
        }
        catch (OperationCanceledException)
        {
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
