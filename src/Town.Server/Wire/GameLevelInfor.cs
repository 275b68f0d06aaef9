/*
 * Combines home and car house levels with one quarter's upgrade and the list of quarters.
 */
namespace Town.Server.Wire;

internal sealed class GameLevelInfor
{
    public HomeLevel Home { get; set; } = new();
    public CarHouseLevel CarHouse { get; set; } = new();
    public UpQuarterInfor Quarter { get; set; } = new();
    public List<QuarterLevel> Quarters { get; set; } = [];
}
