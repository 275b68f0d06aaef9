/*
 * Holds a player's figures and name; numbers start at zero and texts empty, so WireJson writes
 * them too and skips only nulls.
 */
namespace Town.Server.Wire;

internal sealed class UserInfo
{
    public string UID { get; set; } = "";
    public int Level { get; set; }
    public double Experience { get; set; }
    public double NextExperience { get; set; }
    public double Gold { get; set; }
    public int RedDolla { get; set; }
    public string NickName { get; set; } = "";
    public bool Sex { get; set; }
    public int StorageCart { get; set; }
    public int Inventory { get; set; }
    public int NumberVehicle { get; set; }
}
