namespace Town.Engine;

/// <summary>What a timed routine yields to wait. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after its updates.</summary>
    public static readonly object Frame = new WaitFrame();

    /// <summary>Resume after the next fixed step.</summary>
    public static readonly object FixedStep = new WaitFixedStep();

    /// <summary>Resume once <paramref name="seconds"/> of game time (scaled) have passed.</summary>
    public static object Seconds(double seconds) => new WaitSeconds(seconds, false);

    /// <summary>Resume once <paramref name="seconds"/> of unscaled time have passed, even while the time scale is 0.</summary>
    public static object SecondsRealtime(double seconds) => new WaitSeconds(seconds, true);

    /// <summary>Resume in the first frame at which <paramref name="condition"/> holds (checked after the updates).</summary>
    public static object Until(Func<bool> condition) => new WaitCondition(condition, true);

    public static object While(Func<bool> condition) => new WaitCondition(condition, false);

    internal sealed class WaitFrame;

    internal sealed class WaitFixedStep;

    internal sealed record WaitSeconds(double Seconds, bool Realtime);

    internal sealed record WaitCondition(Func<bool> Condition, bool Until);
}
