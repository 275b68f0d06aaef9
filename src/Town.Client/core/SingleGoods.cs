namespace Town.Client.Core;

/// <summary>One quarter's goods.</summary>
public class SingleGoods
{
    public List<BaseGoods>? Goods;
    public string? Quarter;
}
