namespace Town.Client.Platform;

/// <summary>Settings of the local advert service.</summary>
public sealed record LocalAdOptions
{
    public const double DefaultSeconds = 5;

    /// <summary>How long an advert plays before it counts as watched.</summary>
    public double Seconds { get; init; } = DefaultSeconds;

    public LocalAdFailure Failure { get; init; } = LocalAdFailure.None;
}
