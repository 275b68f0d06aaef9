namespace Town.Server.Wire;

/// <summary>One row of a building level table (home, car house, quarter): the upgrade that leads to Level.</summary>
internal sealed class BaseLevelRow
{
    public string ID { get; set; } = "";
    public int Level { get; set; }
    public int Levelu { get; set; }
    public double Time { get; set; }
    public int Price { get; set; }
}
