namespace Town.Server.Wire;

/// <summary>Casino "WSGUR" (after a stake), "WSGU" (after a game) and "WSWG" (the winner): a player's stored gold.</summary>
internal sealed class WsGoldWinner
{
    public string kind { get; set; } = "";
    public string uid { get; set; } = "";
    public long gold { get; set; }
}
