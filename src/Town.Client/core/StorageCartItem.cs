namespace Town.Client.Core;

/// <summary>One bought lot in the cart.</summary>
public class StorageCartItem
{
    public string? IDGoods;
    public string? IdGenerate;
}
