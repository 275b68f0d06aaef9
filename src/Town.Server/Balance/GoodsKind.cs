/*
 * Holds the market's figures for one kind of goods; numbers left unset stay 0 and texts stay
 * empty, not null.
 */
namespace Town.Server.Balance;

/// <summary>One kind of goods the market offers.</summary>
internal sealed class GoodsKind
{
    public string Kind { get; set; } = "";
    public string Name { get; set; } = "";
    public int Level { get; set; }
    public long Price { get; set; }
    public long Income { get; set; }
    public double Experience { get; set; }
    public double Minutes { get; set; }
}
