/*
 * Checks the local advert service on an empty game, without the town scene. Start creates an
 * advert, attaches a Recorder to its events, loads it and runs one step; the tests then show it
 * and compare the recorded events, in order, with what was on screen. Time passes only as the
 * harness steps, so the countdown can be checked to a tenth of a second.
 */
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Engine;
using Town.Testing;

namespace Town.Client.Tests.Social;

/// <summary>The desktop's own advert service, drawn with the game's own widgets on the manual clock.</summary>
public class LocalAdvertTests
{
    /// <summary>
    /// Writes down the advert's events in the order they are raised. It must be attached before
    /// Load, or the outcome of loading could be missed.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        public Recorder(IRewardedAd ad)
        {
            ad.Loaded += () => Events.Add("loaded");
            ad.FailedToLoad += _ => Events.Add("failed to load");
            ad.FailedToShow += _ => Events.Add("failed to show");
            ad.EarnedReward += () => Events.Add("earned");
            ad.Closed += () => Events.Add("closed");
        }
    }

    private static (GameHarness h, IRewardedAd ad, Recorder events) Start(LocalAdOptions? options = null)
    {
        var h = GameHarness.StartEmpty();
        var ad = new LocalAdService(options).Create("town-reward-desktop");
        var events = new Recorder(ad);
        ad.Load();
        // Load reports nothing during the call itself; the result comes with the next step.
        Assert.Empty(events.Events);
        h.Step();
        return (h, ad, events);
    }

    private static LocalAdvertView? Playing(GameHarness h) => h.Game.FindObjectOfType<LocalAdvertView>();

    [Fact]
    public void Played_to_its_end_the_advert_counts_down_then_closes_itself_as_watched()
    {
        var (h, ad, events) = Start();
        using var _ = h;
        Assert.True(ad.IsLoaded);
        ad.Show();
        Assert.False(ad.IsLoaded);
        h.Step();
        Assert.Equal("Nhận thưởng sau 5 giây", h.Text("LocalAdvert/Countdown/Text"));
        Assert.True(h.Game.Panels.IsAnyOpen);
        // The countdown rounds up: with about 2.5 of 5 s left it reads 3.
        h.RunSeconds(2.5);
        Assert.Equal("Nhận thưởng sau 3 giây", h.Text("LocalAdvert/Countdown/Text"));
        // At about 4.9 s it still plays and has reported nothing new; 0.2 s later it is over.
        h.RunSeconds(2.4);
        Assert.NotNull(Playing(h));
        Assert.Equal(["loaded"], events.Events);
        h.RunSeconds(0.2);
        Assert.Null(Playing(h));
        Assert.False(h.Game.Panels.IsAnyOpen);
        // Closed comes before the reward, so a handler must not take closed to mean unrewarded.
        Assert.Equal(["loaded", "closed", "earned"], events.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cross_or_Esc_closes_it_early_without_the_reward(bool escape)
    {
        var (h, ad, events) = Start(new LocalAdOptions { Seconds = 2 });
        using var _ = h;
        // The empty game has nothing that listens for Esc, so the test adds the component that
        // closes panels on that key.
        h.Game.CreateObject("Keys").AddComponent<EscapeCloser>();
        ad.Show();
        h.RunSeconds(1.1);
        Assert.Equal("Nhận thưởng sau 1 giây", h.Text("LocalAdvert/Countdown/Text"));
        if (escape) h.Game.Input.KeyPressed(InputKey.Escape);
        else h.Click("LocalAdvert/BtnClose");
        h.Step();
        Assert.Null(Playing(h));
        // Runs well past the full 2 s, to show that the reward does not come late either.
        h.RunSeconds(3);
        Assert.Equal(["loaded", "closed"], events.Events);
    }

    [Theory]
    [InlineData(LocalAdFailure.Load, "failed to load")]
    [InlineData(LocalAdFailure.Show, "failed to show")]
    public void A_failure_mode_makes_its_step_fail_and_shows_nothing(LocalAdFailure failure, string reported)
    {
        var (h, ad, events) = Start(new LocalAdOptions { Failure = failure });
        using var _ = h;
        ad.Show();
        h.Step();
        Assert.Null(Playing(h));
        // After a failed load the advert is not loaded, so Show fails as well and two failures are
        // recorded. In the other mode loading succeeds and only Show fails.
        Assert.Equal(failure == LocalAdFailure.Load ? [reported, "failed to show"] : ["loaded", reported], events.Events);
    }

    [Fact]
    public void An_advert_shows_once_and_a_second_show_fails()
    {
        var (h, ad, events) = Start();
        using var _ = h;
        ad.Show();
        // The first Show has already used up the loaded advert, so this one reports a failure and
        // leaves the running view alone.
        ad.Show();
        h.Step();
        Assert.Single(h.Game.FindObjectsOfType<LocalAdvertView>());
        Assert.Equal(["loaded", "failed to show"], events.Events);
    }
}
