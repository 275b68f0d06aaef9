namespace Town.Server.Balance;

/// <summary>
/// The card table of each cafe room: the stake of a join, the house's share of a pot in percent (rounded
/// down), the entries a game needs for a winner (fewer get their stake back) and the pause after a game.
/// </summary>
internal sealed class CasinoBalance
{
    public long Stake { get; set; } = 100;
    public int HouseSharePercent { get; set; } = 5;
    public int MinPlayers { get; set; } = 2;
    public double PauseSeconds { get; set; } = 8;
}
