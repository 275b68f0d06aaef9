namespace Town.Client.Core;

/// <summary>The clothes worn, one per slot.</summary>
public class SlotUserinventoty
{
    public Clother? Head;
    public Clother? Shirt;
    public Clother? Pants;
    public Clother? Tool;
    public Clother? Hat;
    public Clother? Weapon;
    public Clother? Shoes;
}
