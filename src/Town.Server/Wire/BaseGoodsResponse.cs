/*
 * Puts the goods list directly under Data, with no UID beside it.
 */
namespace Town.Server.Wire;

internal sealed class BaseGoodsResponse
{
    public List<BaseGoods> Data { get; set; } = [];
}
