/*
 * Holds a new account's starting values; those left unset keep their defaults, such as level 1 and
 * 0 gold.
 */
namespace Town.Server.Balance;

/// <summary>What a new account starts with.</summary>
internal sealed class PlayerStart
{
    public long StartGold { get; set; }
    public int StartLevel { get; set; } = 1;
    public int StorageCart { get; set; } = 12;
    public int Inventory { get; set; } = 20;
    public int RedDolla { get; set; }
}
