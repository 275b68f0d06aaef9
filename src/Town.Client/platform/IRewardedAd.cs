namespace Town.Client.Platform;

/// <summary>
/// One rewarded advert of an <see cref="IRewardedAdService"/>: load it, ask whether it is loaded, show it.
/// Its notifications arrive on the main thread; a service whose own work runs elsewhere queues them there.
/// Played to its end an advert reports <see cref="Closed"/> and then <see cref="EarnedReward"/>; closed early,
/// only <see cref="Closed"/>.
/// </summary>
public interface IRewardedAd
{
    event Action? Loaded;

    /// <summary>Loading failed; the text says why.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>Showing failed; the text says why.</summary>
    event Action<string>? FailedToShow;

    event Action? EarnedReward;

    event Action? Closed;

    bool IsLoaded { get; }

    /// <summary>Loads with a default request; the outcome comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    void Load();

    void Show();
}
