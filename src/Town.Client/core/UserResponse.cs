namespace Town.Client.Core;

/// <summary>Reply to the login request.</summary>
public class UserResponse
{
    public UserModel? Data;
}
