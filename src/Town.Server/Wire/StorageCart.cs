/*
 * Wraps the cart's items with a kind, which WireJson omits while null.
 */
namespace Town.Server.Wire;

internal sealed class StorageCart
{
    public string? kind { get; set; }
    public List<StorageCartItem> data { get; set; } = [];
}
