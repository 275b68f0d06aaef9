/*
 * Holds a user's ids, token and version as texts, beside two flags that start false.
 */
namespace Town.Server.Wire;

internal sealed class UserModel
{
    public string id { get; set; } = "";
    public string subId { get; set; } = "";
    public string token { get; set; } = "";
    public bool isFirstCreateCharacter { get; set; }
    public string version { get; set; } = "";
    public bool isRequire { get; set; }
}
