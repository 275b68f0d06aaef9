namespace Town.Client.Core;

/// <summary>Reply carrying the goods the market offers.</summary>
public class BaseGoodsResponse
{
    public List<BaseGoods>? Data;
}
