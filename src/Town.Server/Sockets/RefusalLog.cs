namespace Town.Server.Sockets;

/// <summary>
/// Bounds how many refusals reach the log: a number of lines per window of the server's clock. The
/// rest are counted, and the next line written tells how many were left out, so a flood of bad
/// requests cannot fill the disk and is still visible.
/// </summary>
internal sealed class RefusalLog
{
    private readonly TimeProvider _time;
    private readonly int _lines;
    private readonly TimeSpan _window;
    private readonly object _gate = new();
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;
    private int _written;
    private long _suppressed;
    private long _total;

    public RefusalLog(TimeProvider time, int linesPerWindow, TimeSpan window)
    {
        _time = time;
        _lines = linesPerWindow;
        _window = window;
    }

    /// <summary>Every refusal counted so far, logged or not.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>True when this refusal may be logged; <paramref name="suppressed"/> is how many were left out before it.</summary>
    public bool ShouldLog(out long suppressed)
    {
        Interlocked.Increment(ref _total);
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            if (now - _windowStart >= _window || now < _windowStart)
            {
                _windowStart = now;
                _written = 0;
            }
            if (_written < _lines)
            {
                _written++;
                suppressed = _suppressed;
                _suppressed = 0;
                return true;
            }
            _suppressed++;
            suppressed = 0;
            return false;
        }
    }
}
