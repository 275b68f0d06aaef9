namespace Town.Client.Core;

/// <summary>Reply carrying the player's buildings.</summary>
public class GameLevelResponse
{
    public GameLevelInfor? Data;
}
