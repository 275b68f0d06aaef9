namespace Town.Server.Balance;

/// <summary>
/// A named variant of the numbers: TimeFactor scales every duration; UpgradeTimeFactor, when set, scales the
/// building and quarter upgrades instead (a demo wants a countdown of seconds without goods selling at once).
/// </summary>
internal sealed class BalanceProfile
{
    public double TimeFactor { get; set; } = 1.0;

    public double? UpgradeTimeFactor { get; set; }
}
