namespace Town.Engine.Raylib;

/// <summary>
/// Chooses the highest quality level that keeps 60 frames a second: it starts at the top and steps down
/// a level when frames have taken too long over two measuring windows in a row. It never steps back up,
/// so the picture does not flicker between levels. A level chosen by the player or a setting is kept.
/// </summary>
public sealed class QualityGovernor
{
    public const double Budget = 1.0 / 60 * 0.9;
    public const double WindowSeconds = 2.0;

    private double _windowTime;
    private double _windowWork;
    private int _windowFrames;
    private int _slowWindows;

    public QualityGovernor(QualityLevel start, bool fixedByUser)
    {
        Current = start;
        IsFixed = fixedByUser;
    }

    public QualityLevel Current { get; private set; }

    public bool IsFixed { get; private set; }

    /// <summary>Raised when the governor itself stepped down a level.</summary>
    public event Action<QualityLevel>? SteppedDown;

    /// <summary>Raised when the player or the game chose a level.</summary>
    public event Action<QualityLevel>? Chosen;

    /// <summary>The player or the game chose a level: keep it from now on.</summary>
    public void Choose(QualityLevel level)
    {
        Current = level;
        IsFixed = true;
        Chosen?.Invoke(level);
    }

    /// <summary>Records one frame: its wall time and the time spent working on it. Returns the level to use.</summary>
    public QualityLevel Observe(double frameSeconds, double workSeconds)
    {
        if (IsFixed || Current.Index == 0) return Current;
        _windowTime += frameSeconds;
        _windowWork += workSeconds;
        _windowFrames++;
        if (_windowTime < WindowSeconds) return Current;

        var slow = _windowWork / _windowFrames > Budget;
        _windowTime = _windowWork = 0;
        _windowFrames = 0;
        _slowWindows = slow ? _slowWindows + 1 : 0;
        if (_slowWindows >= 2)
        {
            _slowWindows = 0;
            Current = QualityLevels.At(Current.Index - 1);
            SteppedDown?.Invoke(Current);
        }
        return Current;
    }
}
