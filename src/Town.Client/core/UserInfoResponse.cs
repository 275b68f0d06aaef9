namespace Town.Client.Core;

/// <summary>Reply carrying the player.</summary>
public class UserInfoResponse
{
    public UserInfo? Data;
}
