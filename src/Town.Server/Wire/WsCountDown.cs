namespace Town.Server.Wire;

/// <summary>Casino "WSCD": the seconds left to join the current game.</summary>
internal sealed class WsCountDown
{
    public string kind { get; set; } = "WSCD";
    public int counter { get; set; }
}
