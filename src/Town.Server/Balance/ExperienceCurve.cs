namespace Town.Server.Balance;

/// <summary>Experience that completes each level: First at level 1, then times Growth per level.</summary>
internal sealed class ExperienceCurve
{
    public double First { get; set; } = 100;
    public double Growth { get; set; } = 1.35;
    public int MaxLevel { get; set; } = 99;

    public double NextExperience(int level)
    {
        var l = Math.Clamp(level, 1, MaxLevel);
        return Math.Round(First * Math.Pow(Growth, l - 1));
    }
}
