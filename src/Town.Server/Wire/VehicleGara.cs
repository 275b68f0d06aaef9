/*
 * Describes one garage vehicle by two separate ids, name, price and level, plus an in-use flag.
 */
namespace Town.Server.Wire;

internal sealed class VehicleGara
{
    public string ID { get; set; } = "";
    public string IDG { get; set; } = "";
    public string Name { get; set; } = "";
    public double Price { get; set; }
    public int Levelu { get; set; }
    public bool InUse { get; set; }
}
