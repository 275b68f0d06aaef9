/*
 * Identifies one cart item by two texts, both empty until set.
 */
namespace Town.Server.Wire;

internal sealed class StorageCartItem
{
    public string IDGoods { get; set; } = "";
    public string IdGenerate { get; set; } = "";
}
