/*
 * Describes a kind of goods; BaseGoods embeds it as its Kind.
 */
namespace Town.Server.Wire;

internal sealed class KindGoods
{
    public string NameGoods { get; set; } = "";
    public string Kind { get; set; } = "";
    public double Experience { get; set; }
    public int Level { get; set; }
}
