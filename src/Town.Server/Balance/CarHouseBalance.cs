namespace Town.Server.Balance;

/// <summary>The car house: garage capacity by level (index 0 = level 1) and its upgrades.</summary>
internal sealed class CarHouseBalance
{
    public List<int> CapacityAtLevel { get; set; } = [];
    public List<LevelStep> Steps { get; set; } = [];

    public int Capacity(int level) =>
        CapacityAtLevel.Count == 0 ? 0 : CapacityAtLevel[Math.Clamp(level, 1, CapacityAtLevel.Count) - 1];
}
