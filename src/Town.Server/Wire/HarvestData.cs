/*
 * Reports what a harvest brought in, with the experience and level that go with it and a flag for
 * a level gained.
 */
namespace Town.Server.Wire;

internal sealed class HarvestData
{
    public string CurQuarter { get; set; } = "";
    public double Experience { get; set; }
    public double NextExperience { get; set; }
    public double InCome { get; set; }
    public string IDGoods { get; set; } = "";
    public int Level { get; set; }
    public int Pos { get; set; }
    public bool LevelUp { get; set; }
}
