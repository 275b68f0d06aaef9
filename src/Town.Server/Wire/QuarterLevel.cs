/*
 * Describes one quarter in GameLevelInfor's list; QuarterUpgradeLevel repeats these fields and
 * adds two.
 */
namespace Town.Server.Wire;

internal sealed class QuarterLevel
{
    public int Level { get; set; }
    public string TimeAdded { get; set; } = "";
    public string KP { get; set; } = "";
}
