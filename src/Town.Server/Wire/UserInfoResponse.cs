/*
 * Nests the player's record under Data, which starts as a default record.
 */
namespace Town.Server.Wire;

internal sealed class UserInfoResponse
{
    public UserInfo Data { get; set; } = new();
}
