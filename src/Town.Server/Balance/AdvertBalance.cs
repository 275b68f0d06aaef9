namespace Town.Server.Balance;

/// <summary>The reward for a watched advert, the wait between two rewards and the rewards a player may have per day.</summary>
internal sealed class AdvertBalance
{
    public long Gold { get; set; } = 1000;
    public double CooldownSeconds { get; set; } = 60;
    public int DailyRewards { get; set; } = 10;
}
