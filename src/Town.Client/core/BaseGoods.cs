namespace Town.Client.Core;

/// <summary>One lot of goods, on a stall or offered by the market. Times are in minutes; stamps are server date-time text.</summary>
public class BaseGoods
{
    public string? ID;
    public double Price;
    public double Income;
    public double TotalTimeOfGoods;
    public double RestTimeOfGoods;
    public KindGoods? Kind;
    public int Position;
    public string? CurrentTime;
    public string? TimeGoodsAdded;
    public bool IsHarvest;
}
