namespace Town.Client.Core;

/// <summary>Reply carrying the player's clothes, the catalogue and the shop's offer.</summary>
public class InventoryResponse
{
    public NetInventory? inventory;
    public List<Clother>? baseclother;
    public List<ShopClother>? shop;
}
