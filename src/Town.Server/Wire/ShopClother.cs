/*
 * Describes a shop offer by id, price and levelu, without Clother's attributes.
 */
namespace Town.Server.Wire;

internal sealed class ShopClother
{
    public string id { get; set; } = "";
    public double price { get; set; }
    public int levelu { get; set; }
}
