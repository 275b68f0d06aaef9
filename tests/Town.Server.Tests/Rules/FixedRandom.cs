namespace Town.Server.Tests.Rules;

/// <summary>Chance that always comes out the same, so a drop test knows whether a drop happens.</summary>
internal sealed class FixedRandom(double value) : Random
{
    public override double NextDouble() => value;

    public override int Next(int maxValue) => 0;
}
