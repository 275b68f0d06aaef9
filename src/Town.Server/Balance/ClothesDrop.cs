namespace Town.Server.Balance;

/// <summary>The chance that a harvest drops a piece of clothing, and how long it can be picked up.</summary>
internal sealed class ClothesDrop
{
    public double Chance { get; set; }
    public double PickUpSeconds { get; set; } = 240;
}
