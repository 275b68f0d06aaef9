namespace Town.Client.Core;

/// <summary>The player's cart: reply of the cart table and of "UserBuyGoods".</summary>
public class StorageCart
{
    public List<StorageCartItem>? data;
}
