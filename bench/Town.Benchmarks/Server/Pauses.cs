/*
 * Measures runtime and database activity between Start and Stop. Running totals are recorded at
 * construction and subtracted in Stop, while a background task samples every 10 ms or so what has
 * no running total: thread count, queue length and the longest collection pause. Stop ends that
 * task before reading its maxima, then formats one line. The collector and thread pool figures
 * cover the whole process, players included.
 */
using System.Diagnostics;
using System.Globalization;
using Town.Testing.Server;

namespace Town.Benchmarks.Server;

/// <summary>
/// Where a stretch of load spent its time besides the rules: garbage-collector pauses and collections,
/// the thread pool's growth and backlog, the writer's commits (and writes per commit) and checkpoints.
/// </summary>
internal sealed class Pauses
{
    private readonly ServerFixture _server;
    private readonly TimeSpan _pause = GC.GetTotalPauseDuration();
    private readonly long _allocated = GC.GetTotalAllocatedBytes();
    private readonly int[] _collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
    private readonly (long Commits, long Writes) _committed;
    private readonly int _checkpoints;
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;
    /// <summary>
    /// Written by the sampling task and read only after it has ended, as are the other maxima, so
    /// no lock is needed.
    /// </summary>
    private int _threadsMax;
    private long _queuedMax;
    /// <summary>
    /// Starts at the latest collection so far, so one from before the watch is not taken for a new
    /// one.
    /// </summary>
    private long _lastIndex = GC.GetGCMemoryInfo().Index;
    private TimeSpan _longest;

    private Pauses(ServerFixture server)
    {
        _server = server;
        _committed = server.Host.Database.Committed;
        _checkpoints = server.Host.Database.Checkpoints;
        _sampling = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                _threadsMax = Math.Max(_threadsMax, ThreadPool.ThreadCount);
                _queuedMax = Math.Max(_queuedMax, ThreadPool.PendingWorkItemCount);
                var gc = GC.GetGCMemoryInfo();
                // Only the latest collection is visible, so when several finish between two
                // samples the earlier ones are missed; hence "longest seen" in the report.
                if (gc.Index != _lastIndex)
                {
                    _lastIndex = gc.Index;
                    var pause = TimeSpan.Zero;
                    // One collection can pause more than once; its pauses are added together.
                    foreach (var p in gc.PauseDurations) pause += p;
                    if (pause > _longest) _longest = pause;
                }
                try { await Task.Delay(10, _stop.Token); }
                catch (OperationCanceledException) { }
            }
        });
    }

    public static Pauses Start(ServerFixture server) => new(server);

    /// <summary>Stops watching; one line of what was seen, with the bytes allocated per command of <paramref name="commands"/> (the players' side included: one process).</summary>
    public string Stop(long commands)
    {
        var allocated = GC.GetTotalAllocatedBytes() - _allocated;
        // Cancelling also cuts the delay short. The task swallows that cancellation, so Wait
        // returns normally.
        _stop.Cancel();
        _sampling.Wait();
        var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        var pause = GC.GetTotalPauseDuration() - _pause;
        var (commits, writes) = _server.Host.Database.Committed;
        commits -= _committed.Commits;
        writes -= _committed.Writes;
        // For example, 12,000 writes in 3,000 commits give 4.0 writes a commit. Zero commits or
        // commands print 0 instead of dividing by zero.
        return string.Create(CultureInfo.InvariantCulture,
            $"GC paused {pause.TotalMilliseconds:F0} ms ({100 * pause.TotalSeconds / seconds:F1} %), collections gen0 {GC.CollectionCount(0) - _collections[0]} " +
            $"gen1 {GC.CollectionCount(1) - _collections[1]} gen2 {GC.CollectionCount(2) - _collections[2]}, longest seen {_longest.TotalMilliseconds:F1} ms | " +
            $"thread pool at most {_threadsMax} threads, {_queuedMax} items waiting | {commits / seconds:F0} commits/s, {(commits == 0 ? 0 : (double)writes / commits):F1} writes a commit, " +
            $"{_server.Host.Database.Checkpoints - _checkpoints} checkpoints | {(commands == 0 ? 0 : allocated / commands) / 1024.0:F1} KiB allocated a command");
    }
}
