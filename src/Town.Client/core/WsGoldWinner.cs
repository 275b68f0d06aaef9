namespace Town.Client.Core;

/// <summary>Casino "WSGU", "WSGUR", "WSWG": a player's gold.</summary>
public class WsGoldWinner
{
    public string? uid;
    public double gold;
}
