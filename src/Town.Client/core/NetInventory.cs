namespace Town.Client.Core;

/// <summary>The player's clothes and what is worn.</summary>
public class NetInventory
{
    public string? UID;
    public List<Clother>? Item;
    public SlotUserinventoty? Slot;
}
