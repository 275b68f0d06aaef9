using Town.Client.Core;

namespace Town.Client.GoodsTrade;

/// <summary>The cart's slots and the quantity a purchase may have: between 1 and the free slots.</summary>
public sealed class CartSlots
{
    public const int DefaultSlots = 12;

    /// <summary>The cart's slots; set from the player once the shop starts.</summary>
    public int MaxStorageCart { get; private set; } = DefaultSlots;

    /// <summary>Free slots; can be negative when the server's cart holds more than its slots.</summary>
    public int NumberInCart { get; private set; }

    public int CountNumberOfGoods { get; private set; } = 1;

    /// <summary>"items/slots", as the shop shows it.</summary>
    public string Text { get; private set; } = "0/" + DefaultSlots;

    public void SetMax(UserInfo? user) => MaxStorageCart = user is { StorageCart: > 0 } ? user.StorageCart : DefaultSlots;

    public void Update(int itemsInCart)
    {
        NumberInCart = MaxStorageCart - itemsInCart;
        Text = GoodsNumberFormat.Plain(itemsInCart) + "/" + GoodsNumberFormat.Plain(MaxStorageCart);
    }

    /// <summary>Raises the quantity while it stays within the free slots; returns whether it changed.</summary>
    public bool Next()
    {
        if (CountNumberOfGoods >= NumberInCart) return false;
        CountNumberOfGoods++;
        return true;
    }

    /// <summary>Lowers the quantity, never below 1; returns whether it changed.</summary>
    public bool Previous()
    {
        if (CountNumberOfGoods < 2) return false;
        CountNumberOfGoods--;
        return true;
    }

    public void ResetCount() => CountNumberOfGoods = 1;
}
