namespace Town.Server.Tests.Social;

/// <summary>Chance whose next whole-number draw a test sets; fractions always come out high (no clothes drop).</summary>
internal sealed class ScriptedRoll : Random
{
    public int Roll { get; set; }

    public override double NextDouble() => 0.99;

    public override int Next(int maxValue) => Math.Min(Roll, maxValue - 1);
}
