namespace Town.Benchmarks.Server;

/// <summary>Samples the size of a database's write-ahead log every 50 ms until stopped, keeping the largest.</summary>
internal sealed class WalWatch
{
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;
    private long _peak;

    public WalWatch(string path)
    {
        _path = path;
        _sampling = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                _peak = Math.Max(_peak, Size());
                try { await Task.Delay(50, _stop.Token); }
                catch (OperationCanceledException) { }
            }
        });
    }

    /// <summary>Stops sampling; the largest size seen, in bytes.</summary>
    public long Stop()
    {
        _stop.Cancel();
        _sampling.Wait();
        return Math.Max(_peak, Size());
    }

    /// <summary>Waits, with nothing written, until the log is empty or <paramref name="limit"/> passes; its size then and the time waited.</summary>
    public async Task<(long Bytes, TimeSpan Waited)> AfterLoadAsync(TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Size() > 0 && watch.Elapsed < limit) await Task.Delay(50);
        return (Size(), watch.Elapsed);
    }

    private long Size()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? info.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
