namespace Town.Server.Wire;

/// <summary>A quarter's level in an upgrade reply: the quarter level with the running flag and the server's time beside it.</summary>
internal sealed class QuarterUpgradeLevel
{
    public int Level { get; set; }
    public string TimeAdded { get; set; } = "";
    public string KP { get; set; } = "";
    public bool IsUplevel { get; set; }
    public string CurrentTime { get; set; } = "";
}
