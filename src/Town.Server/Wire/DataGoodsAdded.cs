/*
 * Says which goods were added and where. KindGoods is plain text here, not the KindGoods object.
 */
namespace Town.Server.Wire;

internal sealed class DataGoodsAdded
{
    public string ColliderName { get; set; } = "";
    public int Position { get; set; }
    public string KindGoods { get; set; } = "";
    public BaseGoods GoodsAdded { get; set; } = new();
    public string PositionItemCart { get; set; } = "";
}
