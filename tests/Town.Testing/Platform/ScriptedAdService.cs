using Town.Client.Platform;

namespace Town.Testing.Platform;

/// <summary>
/// A headless advert service whose adverts do what the test tells them: each remembers its unit, its loads
/// and shows, and raises a notification when the test calls for it. With <see cref="LoadsAtOnce"/> an
/// advert reports loaded as soon as it is asked to load.
/// </summary>
public sealed class ScriptedAdService : IRewardedAdService
{
    private readonly List<ScriptedAd> _ads = new();

    public bool LoadsAtOnce { get; set; }

    /// <summary>Every advert made, oldest first.</summary>
    public IReadOnlyList<ScriptedAd> Ads => _ads;

    public ScriptedAd? Last => _ads.Count > 0 ? _ads[^1] : null;

    public IRewardedAd Create(string adUnitId)
    {
        var ad = new ScriptedAd(adUnitId, this);
        _ads.Add(ad);
        return ad;
    }
}
