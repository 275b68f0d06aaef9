/*
 * Combines an upgrade flag with two texts that default to empty.
 */
namespace Town.Server.Wire;

internal sealed class UpQuarterInfor
{
    public bool IsUplevel { get; set; }
    public string KPCurrent { get; set; } = "";
    public string CurrentTime { get; set; } = "";
}
