namespace Town.Client.Core;

/// <summary>The ranking reply read as the players ranked by gold.</summary>
public class RankedResponseGold
{
    public List<UserInfo>? DataGold;
}
