/*
 * Holds a UID's clothing items, with the slot information kept apart.
 */
namespace Town.Server.Wire;

internal sealed class NetInventory
{
    public string UID { get; set; } = "";
    public List<Clother> Item { get; set; } = [];
    public SlotUserinventoty Slot { get; set; } = new();
}
