/*
 * Describes a vehicle by id, name, price and level, without ownership state.
 */
namespace Town.Server.Wire;

internal sealed class Vehicles
{
    public string ID { get; set; } = "";
    public string Name { get; set; } = "";
    public double Price { get; set; }
    public int Levelu { get; set; }
}
