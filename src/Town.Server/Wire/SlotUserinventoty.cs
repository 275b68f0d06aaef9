/*
 * Holds one optional piece of clothing per slot; WireJson's options leave a null slot out of the
 * JSON.
 */
namespace Town.Server.Wire;

internal sealed class SlotUserinventoty
{
    public Clother? Head { get; set; }
    public Clother? Shirt { get; set; }
    public Clother? Pants { get; set; }
    public Clother? Tool { get; set; }
    public Clother? Hat { get; set; }
    public Clother? Weapon { get; set; }
    public Clother? Shoes { get; set; }
}
