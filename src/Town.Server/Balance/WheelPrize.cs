namespace Town.Server.Balance;

/// <summary>One segment of the lucky wheel: what it pays ("gold", "experience" or "nothing"), its chance weight, and whether everyone hears of a win.</summary>
internal sealed class WheelPrize
{
    public int Prize { get; set; }
    public string Kind { get; set; } = "nothing";
    public long Amount { get; set; }
    public int Weight { get; set; }
    public bool Announce { get; set; }
}
