namespace Town.Server.Balance;

/// <summary>The lucky wheel: the event switch, the price of a spin, the spins a player has per day and the sixteen prizes.</summary>
internal sealed class WheelBalance
{
    public bool Enabled { get; set; } = true;
    public long Cost { get; set; } = 2000;
    public int DailySpins { get; set; } = 5;
    public List<WheelPrize> Prizes { get; set; } = [];
}
