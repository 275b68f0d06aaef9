namespace Town.Client.Core;

/// <summary>A lot placed on a stall; PositionItemCart is the generated id of the cart item used.</summary>
public class DataGoodsAdded
{
    public string? ColliderName;
    public int Position;
    public string? KindGoods;
    public BaseGoods? GoodsAdded;
    public string? PositionItemCart;
}
