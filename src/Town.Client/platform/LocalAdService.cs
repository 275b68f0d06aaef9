namespace Town.Client.Platform;

/// <summary>
/// The desktop's own advert service: no network and nobody else's adverts. An advert is a full-screen
/// picture of the town's own that counts down its seconds and has a close cross.
/// </summary>
public sealed class LocalAdService : IRewardedAdService
{
    private readonly LocalAdOptions _options;

    public LocalAdService(LocalAdOptions? options = null) => _options = options ?? new LocalAdOptions();

    public IRewardedAd Create(string adUnitId) => new LocalAd(_options);
}
