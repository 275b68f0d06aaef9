namespace Town.Client.Platform;

/// <summary>
/// A rewarded-video advertising service: it makes adverts for an advert unit. Without one the game shows
/// no adverts at all.
/// </summary>
public interface IRewardedAdService
{
    /// <summary>A new rewarded advert of the unit <paramref name="adUnitId"/>, not loaded yet.</summary>
    IRewardedAd Create(string adUnitId);
}
