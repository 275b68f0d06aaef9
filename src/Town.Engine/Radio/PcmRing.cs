namespace Town.Engine;

/// <summary>
/// Interleaved samples between the radio's decoding thread and the main thread: a few seconds at most. When
/// it is full the oldest samples make room, so a stream faster than playback never grows it.
/// </summary>
public sealed class PcmRing
{
    private readonly Lock _gate = new();
    private float[] _samples = [];
    private int _start;
    private int _count;
    private long _dropped;

    public int Capacity { get { lock (_gate) return _samples.Length; } }

    public int Count { get { lock (_gate) return _count; } }

    /// <summary>Samples let go because the buffer was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Empties the buffer and gives it room for <paramref name="capacity"/> samples.</summary>
    public void Reset(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        lock (_gate)
        {
            _samples = new float[capacity];
            _start = 0;
            _count = 0;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
        }
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            var capacity = _samples.Length;
            if (capacity == 0) return;
            if (samples.Length > capacity)
            {
                Interlocked.Add(ref _dropped, samples.Length - capacity);
                samples = samples[^capacity..];
            }
            var over = _count + samples.Length - capacity;
            if (over > 0)
            {
                _start = (_start + over) % capacity;
                _count -= over;
                Interlocked.Add(ref _dropped, over);
            }
            var end = (_start + _count) % capacity;
            var first = Math.Min(samples.Length, capacity - end);
            samples[..first].CopyTo(_samples.AsSpan(end));
            samples[first..].CopyTo(_samples);
            _count += samples.Length;
        }
    }

    /// <summary>Takes up to <c>into.Length</c> samples, oldest first; how many.</summary>
    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            var capacity = _samples.Length;
            var n = Math.Min(into.Length, _count);
            if (n == 0) return 0;
            var first = Math.Min(n, capacity - _start);
            _samples.AsSpan(_start, first).CopyTo(into);
            _samples.AsSpan(0, n - first).CopyTo(into[first..]);
            _start = (_start + n) % capacity;
            _count -= n;
            return n;
        }
    }
}
