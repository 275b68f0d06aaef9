namespace Town.Client.Core;

/// <summary>The ranking reply read as the players ranked by level.</summary>
public class RankedResponse
{
    public List<UserInfo>? DataLevel;
}
