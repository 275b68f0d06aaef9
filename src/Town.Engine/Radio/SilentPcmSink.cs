using System.Diagnostics;

namespace Town.Engine;

/// <summary>Playback without a sound device: samples are taken at the pace a device would take them and go nowhere.</summary>
public sealed class SilentPcmSink : IPcmSink
{
    private readonly Func<double> _seconds;
    private readonly float[] _scratch = new float[4096];
    private int _rate;
    private int _channels;
    private double _openedAt;
    private long _taken;

    /// <param name="seconds">A steady clock in seconds; a stopwatch by default.</param>
    public SilentPcmSink(Func<double>? seconds = null)
    {
        var watch = Stopwatch.StartNew();
        _seconds = seconds ?? (() => watch.Elapsed.TotalSeconds);
    }

    /// <summary>Samples played (into silence) since the last open.</summary>
    public long Played => _taken;

    public void Open(int sampleRate, int channels)
    {
        _rate = sampleRate;
        _channels = channels;
        _openedAt = _seconds();
        _taken = 0;
    }

    public void Pump(PcmRing source)
    {
        if (_rate == 0) return;
        var due = (long)((_seconds() - _openedAt) * _rate) * _channels - _taken;
        while (due > 0)
        {
            var n = source.Read(_scratch.AsSpan(0, (int)Math.Min(due, _scratch.Length)));
            if (n == 0)
            {
                // Nothing to play: a device would play silence and not catch up later.
                _taken += due;
                return;
            }
            _taken += n;
            due -= n;
        }
    }

    public void Close() => _rate = 0;
}
