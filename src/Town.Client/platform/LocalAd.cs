/*
 * Plays an advert as an in-game view, moving from idle to loading, loaded, showing and back to
 * idle. Load must succeed before each Show, because showing uses up the loaded state; the options
 * can make either step fail.
 */
using Town.Engine;

namespace Town.Client.Platform;

/// <summary>
/// One advert of the <see cref="LocalAdService"/>. Loading takes a frame, as a real service's answer does,
/// so no notification ever runs inside the call that asked for it.
/// </summary>
internal sealed class LocalAd : IRewardedAd
{
    public const string Template = "UI/Advert/LocalAdvert";

    private readonly LocalAdOptions _options;
    private bool _loading;
    private bool _showing;

    public LocalAd(LocalAdOptions options) => _options = options;

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action<string>? FailedToShow;

    public event Action? EarnedReward;

    public event Action? Closed;

    public bool IsLoaded { get; private set; }

    public void Load()
    {
        // A repeated call is ignored and raises no notification of its own.
        if (_loading || IsLoaded || _showing) return;
        _loading = true;
        Game.Current.MainThread.Enqueue(() =>
        {
            _loading = false;
            if (_options.Failure == LocalAdFailure.Load)
            {
                FailedToLoad?.Invoke("the local advert service is set to fail loading");
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        var game = Game.Current;
        // A Show failure or a missing template leaves IsLoaded true, which selects the first
        // message below; the advert then still counts as loaded.
        var template = IsLoaded && _options.Failure != LocalAdFailure.Show ? game.Resources.LoadTemplate(Template) : null;
        if (template is null)
        {
            var why = IsLoaded ? "the advert cannot be shown" : "no advert is loaded";
            game.MainThread.Enqueue(() => FailedToShow?.Invoke(why));
            return;
        }
        IsLoaded = false;
        _showing = true;
        var view = game.Instantiate(template).GetComponent<LocalAdvertView>()
            ?? throw new InvalidOperationException(Template + " has no LocalAdvertView.");
        // With Seconds at 5, the view reports watched as true once five seconds have run down, and
        // false if closed sooner.
        view.Play(_options.Seconds, watched =>
        {
            // Cleared before Closed is raised, so a listener can call Load for the next advert
            // straight from that event.
            _showing = false;
            Closed?.Invoke();
            if (watched) EarnedReward?.Invoke();
        });
    }
}
