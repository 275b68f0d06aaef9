namespace Town.Client.Core;

/// <summary>A harvest: the player's experience, gold and level after it, and the lot harvested.</summary>
public class HarvestData
{
    public string? CurQuarter;
    public double Experience;
    public double NextExperience;
    public double InCome;
    public string? IDGoods;
    public int Level;
    public int Pos;
    public bool LevelUp;
}
