/*
 * Plays a rewarded advert in tests: Load and Show count their calls, and the test fires the events
 * through the Raise methods. Load raises Loaded by itself only when the service has LoadsAtOnce
 * set.
 */
using Town.Client.Platform;

namespace Town.Testing.Platform;

/// <summary>One advert of a <see cref="ScriptedAdService"/>.</summary>
public sealed class ScriptedAd : IRewardedAd
{
    private readonly ScriptedAdService _service;

    internal ScriptedAd(string unitId, ScriptedAdService service)
    {
        UnitId = unitId;
        _service = service;
    }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action<string>? FailedToShow;

    public event Action? EarnedReward;

    public event Action? Closed;

    public string UnitId { get; }

    public int LoadCount { get; private set; }

    public int ShowCount { get; private set; }

    /// <summary>What the service says when asked whether the advert is loaded.</summary>
    public bool IsLoaded { get; set; }

    public void Load()
    {
        LoadCount++;
        // The Loaded handlers run before Load returns, so they must be subscribed beforehand.
        if (_service.LoadsAtOnce) RaiseLoaded();
    }

    public void Show() => ShowCount++;

    public void RaiseLoaded()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad() => FailedToLoad?.Invoke("scripted");

    public void RaiseFailedToShow() => FailedToShow?.Invoke("scripted");

    /// <summary>The advert played to its end: closed, then the reward.</summary>
    public void RaiseWatched()
    {
        // Cleared before the handlers run, so if a Closed handler calls Load and it succeeds at
        // once, the new loaded state is kept.
        IsLoaded = false;
        Closed?.Invoke();
        EarnedReward?.Invoke();
    }

    public void RaiseClosed()
    {
        IsLoaded = false;
        Closed?.Invoke();
    }
}
