namespace Town.Engine;

/// <summary>The game's time as the current frame or fixed step sees it.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame, or the fixed step inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime => FixedStep * _timeScale;

    /// <summary>Scaled game seconds since the game started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Multiplies game time: 0 stops it (fixed steps and timed waits stop too), 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public long FrameCount { get; private set; }

    public int FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>The longest frame the loop accounts for; longer gaps are cut so that a stall does not run hundreds of steps.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    internal double BeginFrame(double realDelta)
    {
        var dt = Math.Clamp(realDelta, 0, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledTime += dt;
        var scaled = dt * _timeScale;
        FrameDeltaTime = (float)scaled;
        Time += scaled;
        return scaled;
    }

    internal void CountFixedStep() => FixedStepCount++;
}
