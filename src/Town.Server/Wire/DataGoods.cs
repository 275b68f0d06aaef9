/*
 * Pairs a UID with its goods, given as SingleGoods entries.
 */
namespace Town.Server.Wire;

internal sealed class DataGoods
{
    public string UID { get; set; } = "";
    public List<SingleGoods> Goodlist { get; set; } = [];
}
