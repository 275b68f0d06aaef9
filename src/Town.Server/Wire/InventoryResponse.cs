/*
 * Bundles a player's inventory with the base clothes and the shop's offers.
 */
namespace Town.Server.Wire;

internal sealed class InventoryResponse
{
    public NetInventory inventory { get; set; } = new();
    public List<Clother> baseclother { get; set; } = [];
    public List<ShopClother> shop { get; set; } = [];
}
