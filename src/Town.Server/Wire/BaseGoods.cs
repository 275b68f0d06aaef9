/*
 * Describes goods at one position, with durations as numbers but clock times as text.
 * BaseGoodsResponse lists them and DataGoodsAdded carries a single one.
 */
namespace Town.Server.Wire;

internal sealed class BaseGoods
{
    public string ID { get; set; } = "";
    public double Price { get; set; }
    public double Income { get; set; }
    public double TotalTimeOfGoods { get; set; }
    public double RestTimeOfGoods { get; set; }
    public KindGoods Kind { get; set; } = new();
    public int Position { get; set; }
    public string CurrentTime { get; set; } = "";
    public string TimeGoodsAdded { get; set; } = "";
    public bool IsHarvest { get; set; }
}
