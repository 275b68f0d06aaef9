namespace Town.Server.Wire;

/// <summary>Casino "WSPG": the sum of the game's three cards.</summary>
internal sealed class WsPoint
{
    public string kind { get; set; } = "WSPG";
    public int point { get; set; }
}
