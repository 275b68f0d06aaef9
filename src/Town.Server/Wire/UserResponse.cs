/*
 * Nests the user's record under Data, which starts as a default record.
 */
namespace Town.Server.Wire;

internal sealed class UserResponse
{
    public UserModel Data { get; set; } = new();
}
