/*
 * Describes one piece of clothing. NetInventory lists these as items, InventoryResponse lists them
 * as baseclother, and ResponseAddClother carries one.
 */
namespace Town.Server.Wire;

internal sealed class Clother
{
    public string IDG { get; set; } = "";
    public string Name { get; set; } = "";
    public double Price { get; set; }
    public string ID { get; set; } = "";
    public string Ty { get; set; } = "";
    public int Power { get; set; }
    public int Smart { get; set; }
    public int Beati { get; set; }
    public int Dura { get; set; }
}
