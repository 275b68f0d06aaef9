/*
 * Pairs a quarter with its goods list, which starts empty, not null.
 */
namespace Town.Server.Wire;

internal sealed class SingleGoods
{
    public List<BaseGoods> Goods { get; set; } = [];
    public string Quarter { get; set; } = "";
}
