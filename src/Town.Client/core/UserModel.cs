namespace Town.Client.Core;

/// <summary>A successful login: the id and token every later request carries, and the version gate.</summary>
public class UserModel
{
    public string? id;
    public string? subId;
    public string? token;
    public bool isFirstCreateCharacter;
    public string? version;
    public bool isRequire;
}
