namespace Town.Client.Core;

/// <summary>Levels of home, car house and quarters, and the running upgrades.</summary>
public class GameLevelInfor
{
    public HomeLevel? Home;
    public CarHouseLevel? CarHouse;
    public UpQuarterInfor? Quarter;
    public List<QuarterLevel>? Quarters;
}
