namespace Town.Client.Core;

/// <summary>One player; also an element of the ranking lists. NickName is hex text; StorageCart 0 means 12.</summary>
public class UserInfo
{
    public string? UID;
    public int Level;
    public double Experience;
    public double NextExperience;
    public double Gold;
    public int RedDolla;
    public string? NickName;
    public bool Sex;
    public int StorageCart;
    public int Inventory;
    public int NumberVehicle;
}
