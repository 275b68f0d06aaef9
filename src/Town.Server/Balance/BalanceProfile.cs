namespace Town.Server.Balance;

/// <summary>A named variant of the numbers; TimeFactor scales every duration.</summary>
internal sealed class BalanceProfile
{
    public double TimeFactor { get; set; } = 1.0;
}
