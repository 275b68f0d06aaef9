using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Town.Desktop;

/// <summary>
/// The start's phases, each timed from the end of the one before, the first from the process's start
/// (the runtime's own start-up). Written as one line when the login screen is first drawn, so a slow start
/// says where its time went; the startup benchmark reads the same line. The way from the login answer to
/// the game scene is traced the same way under <see cref="GameMarker"/>, from <see cref="Restart"/>.
/// </summary>
public sealed class StartupTrace
{
    public const string Marker = "Start phases";
    public const string GameMarker = "Game phases";

    private readonly List<(string Phase, double Ms)> _phases = [];
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly string _marker;
    private double _origin;
    private double _last;

    public StartupTrace(string marker = Marker)
    {
        _marker = marker;
        if (marker != Marker) return;
        // The process's start time has the kernel's tick resolution (10 ms); the phases after it are exact.
        _origin = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        _last = 0;
        _phases.Add(("runtime", _origin));
    }

    /// <summary>Forgets every phase and times from now.</summary>
    public void Restart()
    {
        lock (_phases)
        {
            _phases.Clear();
            _origin = 0;
            _last = 0;
            _watch.Restart();
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceStart => _origin + _watch.Elapsed.TotalMilliseconds;

    /// <summary>Ends the phase running now under <paramref name="phase"/>.</summary>
    public void Mark(string phase)
    {
        lock (_phases)
        {
            var now = _watch.Elapsed.TotalMilliseconds;
            _phases.Add((phase, now - _last));
            _last = now;
        }
    }

    /// <summary>"Start phases: runtime 180 ms, window 120 ms, …, total 900 ms".</summary>
    public override string ToString()
    {
        var line = new StringBuilder(_marker).Append(':');
        lock (_phases)
        {
            foreach (var (phase, ms) in _phases)
                line.Append(CultureInfo.InvariantCulture, $" {phase} {ms:0} ms,");
        }
        return line.Append(CultureInfo.InvariantCulture, $" total {SinceStart:0} ms").ToString();
    }
}
