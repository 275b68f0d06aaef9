namespace Town.Server.Wire;

/// <summary>The reply to an upgrade command: its kind and the building's or quarter's record.</summary>
internal sealed class UpgradeReply
{
    public string kind { get; set; } = "";
    public object data { get; set; } = new();
}
