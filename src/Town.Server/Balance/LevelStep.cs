namespace Town.Server.Balance;

/// <summary>One building upgrade: to Level, asking PlayerLevel, taking Minutes, costing Price.</summary>
internal sealed class LevelStep
{
    public int Level { get; set; }
    public int PlayerLevel { get; set; }
    public double Minutes { get; set; }
    public int Price { get; set; }
}
