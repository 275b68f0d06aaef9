/*
 * Wraps DataGoodsAdded under a kind that the sender must set.
 */
namespace Town.Server.Wire;

internal sealed class GoodsAdded
{
    public string kind { get; set; } = "";
    public DataGoodsAdded data { get; set; } = new();
}
