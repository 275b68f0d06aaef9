namespace Town.Client.Core;

/// <summary>Casino "WSPG": the game's point total.</summary>
public class WsPoint
{
    public int point;
}
