/*
 * Checks the character that offers a rewarded advert, from its arrival and chatter to the panel,
 * the advert's events and the gold request. A scripted service stands in for the real one and is
 * registered before the scene loads; tests raise its events by hand or let adverts load at once.
 * AdsRandomGG runs the character and its timers, AdsGoogle holds the advert and its loaded flag.
 * Nearly all the checks depend on simulated seconds, so the run times are chosen just before and
 * just after each limit.
 */
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Client.Social;
using Town.Client.Tests.Shell;
using Town.Engine;
using Town.Testing.Platform;

namespace Town.Client.Tests.Social;

public class AdvertTests
{
    private const string Panel = "Canvas/PanelAds";
    private const string Watch = Panel + "/Dialog/BtnWatchAds";
    private const string Close = Panel + "/Dialog/BtnCloseAds";

    /// <summary>
    /// The fill callback runs after the game exists but before "maingame" loads, so the service is
    /// already registered when the scene's objects start. With null nothing is registered.
    /// </summary>
    private static TownScene Start(ScriptedAdService? ads) =>
        TownScene.Start(fill: _ => { if (ads is not null) Game.Current.Instances.Register<IRewardedAdService>(ads); });

    private static AdsRandomGG Character => AdsRandomGG.Instance!;

    private static AdsGoogle Ads => AdsGoogle.Instance!;

    /// <summary>Runs until the character stands (it walks 26 units at one a second once it has come).</summary>
    private static void UntilStanding(TownScene s)
    {
        // 30.1 s passes the first check at 30 s, and 26.5 s covers the walk of 26 units with half
        // a second to spare. An advert must be loaded by the 30 s check, or no character comes and
        // the assertion fails.
        s.H.RunSeconds(30.1 + 26.5);
        Assert.True(Character.isEndMoveTrader);
    }

    [Fact]
    public void The_character_comes_at_30_s_only_with_an_advert_loaded_and_otherwise_asks_again_every_60_s()
    {
        var service = new ScriptedAdService();
        using var s = Start(service);
        Assert.Equal("town-reward-desktop", service.Last!.UnitId);
        Assert.Equal(1, service.Last.LoadCount);

        s.H.RunSeconds(30.1);
        Assert.Null(Character.adsChar);
        // The check at 30 s found no loaded advert and asked for a new one, so Last is now the
        // second advert.
        Assert.Equal(2, service.Ads.Count);
        service.Last.RaiseLoaded();
        // Loading alone does not bring the character: at 30.1 + 59.8 = 89.9 s the next check, due
        // at 90 s, has still not run.
        s.H.RunSeconds(59.8);
        Assert.Null(Character.adsChar);
        Assert.Equal(2, service.Ads.Count);
        s.H.RunSeconds(0.3);
        var character = Character.adsChar;
        Assert.NotNull(character);
        Assert.Equal(AdsRandomGG.CharacterName, character.Name);
        Assert.Equal(100, character.GetComponent<SortingGroup>()!.SortingOrder);
        Assert.Equal(1.2f, character.Transform.LocalScale.X, 3);
        // It sets out from x = 0 and has walked for at most about 0.2 s, as the check fell at 90 s
        // and the time is now 90.2 s.
        Assert.InRange(character.Transform.Position.X, -0.3f, 0f);

        // It walks left at a unit a second and stops once past x = −26, waving.
        s.H.RunSeconds(25.5);
        // After roughly 25.7 s of walking it is still short of −26; the next second takes it past.
        Assert.False(Character.isEndMoveTrader);
        s.H.RunSeconds(1);
        Assert.True(Character.isEndMoveTrader);
        var x = character.Transform.Position.X;
        Assert.InRange(x, -26.05f, -26f);
        s.H.RunSeconds(5);
        Assert.Equal(x, character.Transform.Position.X);
        Assert.Equal((true, true, false), (Character.animAds!.GetBool("movechange"), Character.animAds.GetBool("action2"), Character.animAds.GetBool("action1")));
        // No further advert was asked for while the character was there.
        Assert.Equal(2, service.Ads.Count);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void Without_an_advert_service_no_advert_loads_and_no_character_ever_comes()
    {
        using var s = Start(null);
        Assert.False(Ads.HasService);
        // Long enough to pass the check at 30 s and several repeats 60 s apart; the coarse 0.1 s
        // steps keep the run short.
        s.H.RunSeconds(300, 0.1);
        Assert.Null(Character.adsChar);
        Assert.Null(Ads.rewardedAd);
        Assert.Null(s.H.TryFind(AdsRandomGG.CharacterName));
    }

    [Fact]
    public void Standing_it_says_lines_of_its_file_but_never_the_last_each_bubble_for_8_s()
    {
        using var s = Start(new ScriptedAdService { LoadsAtOnce = true });
        var lines = Character.Items.Select(i => i.text ?? "").ToList();
        Assert.True(lines.Count >= 3);
        UntilStanding(s);
        s.H.Step();
        var bubble = Character.canvas!;
        Assert.True(bubble.ActiveSelf);
        // Runs to the start of a fresh bubble, so that each turn of the loop begins just after a
        // line appeared.
        s.H.RunSeconds(Character.timeOfSpawnChat + 0.05, 0.1);
        var said = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            Assert.True(bubble.ActiveSelf);
            said.Add(bubble.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "ChatText").Value);
            // The value counts down and a little of it has already run off here, so the lower
            // bound is 11 and not 12.
            Assert.InRange(Character.timeOfSpawnChat, 11f, 29f);
            // The bubble goes after its 8 s; the next line comes 12 to 29 s after the last.
            s.H.RunSeconds(7.8, 0.1);
            Assert.True(bubble.ActiveSelf);
            s.H.RunSeconds(0.4, 0.1);
            Assert.False(bubble.ActiveSelf);
            // What is left after the 8.2 s above: if 20 s were set, 11.8 s remain, and 0.05 s more
            // brings the next line.
            s.H.RunSeconds(Character.timeOfSpawnChat + 0.05, 0.1);
        }
        // Only a subset is required, because 40 bubbles need not show every allowed line.
        Assert.Subset(lines.Take(lines.Count - 1).ToHashSet(), said);
        Assert.DoesNotContain(lines[^1], said);
    }

    [Fact]
    public void A_tap_on_it_opens_the_advert_panel_unless_another_panel_covers_the_scene()
    {
        using var s = Start(new ScriptedAdService { LoadsAtOnce = true });
        UntilStanding(s);
        var at = Character.adsChar!.Transform.Find("Body")!.Position;

        // The panel covers the scene, so the tap must not reach the character; after it closes the
        // same point opens the adverts.
        var other = s.H.OpenPanel();
        s.TapWorld(at.X, at.Y);
        s.H.Step();
        Assert.False(s.Shown(Panel));
        s.H.ClosePanel(other);
        s.H.Step();

        s.TapWorld(at.X, at.Y);
        s.H.Step();
        Assert.True(s.Shown(Panel));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watching_plays_the_advert_and_closing_sends_the_character_away_for_120_to_239_s(bool watch)
    {
        var service = new ScriptedAdService { LoadsAtOnce = true };
        using var s = Start(service);
        UntilStanding(s);
        Character.ShowPanelAds();
        s.H.Step();

        // Both ways end alike, with the panel closed and the character gone; only the advert's
        // show count differs.
        s.Click(watch ? Watch : Close);
        s.H.Step();
        Assert.Equal(watch ? 1 : 0, service.Last!.ShowCount);
        Assert.False(s.Shown(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Null(Character.adsChar);
        Assert.Null(s.H.TryFind(AdsRandomGG.CharacterName));
        Assert.False(Character.isEndMoveTrader);
        Assert.InRange(Character.timeOfSpawnAds, 119.9f, 239f);
        // The wait is a whole number of seconds from which about one frame has run off: 149.98,
        // for example, rounds to 150.0 at one decimal and so equals its whole number.
        Assert.Equal(Math.Round(Character.timeOfSpawnAds), Character.timeOfSpawnAds, 1);
    }

    [Fact]
    public void Watch_does_nothing_unless_both_the_service_and_the_game_hold_the_advert_as_loaded()
    {
        var service = new ScriptedAdService();
        using var s = Start(service);
        var ad = service.Last!;
        // Sets the service's flag without raising the event, so the game's own flag stays false.
        // The cases are service only, game only, then both, and only the last shows the advert.
        ad.IsLoaded = true;
        Assert.False(Ads.UserChoseToWatchAd());
        ad.IsLoaded = false;
        Ads.HandleAdsLoaded();
        Assert.False(Ads.UserChoseToWatchAd());
        ad.IsLoaded = true;
        Assert.True(Ads.UserChoseToWatchAd());
        Assert.Equal(1, ad.ShowCount);
    }

    [Fact]
    public async Task Each_event_of_the_advert_has_its_notice_and_only_the_reward_asks_the_server_for_gold()
    {
        var service = new ScriptedAdService();
        using var s = Start(service);
        await using var socket = await TownSocket.ConnectAsync(s);
        var ad = service.Last!;
        // Each event that clears the loaded flag follows a RaiseLoaded, so the change from true to
        // false is really seen. The seconds tell how long the toast stays: it must be there 0.1 s
        // before that time and gone 0.1 s after.
        var cases = new (Action raise, bool loaded, string? toast, float seconds)[]
        {
            (ad.RaiseLoaded, true, null, 0),
            (ad.RaiseFailedToLoad, false, null, 0),
            (ad.RaiseLoaded, true, null, 0),
            (ad.RaiseFailedToShow, false, AdsGoogle.FailedToShowToast, 2),
            (ad.RaiseLoaded, true, null, 0),
            (ad.RaiseClosed, false, AdsGoogle.ClosedToast, 2),
            (ad.RaiseLoaded, true, null, 0),
            (ad.RaiseWatched, false, AdsGoogle.EarnedToast, 3),
        };
        foreach (var (raise, loaded, toast, seconds) in cases)
        {
            raise();
            Assert.Equal(loaded, Ads.isLoaded);
            Assert.Equal(toast, Toast.Shown()?.Text);
            if (toast is null) continue;
            Assert.Equal(ToastColor.Blue, Toast.Shown()!.Color);
            s.H.RunSeconds(seconds - 0.1);
            Assert.NotNull(Toast.Shown());
            s.H.RunSeconds(0.2);
            Assert.Null(Toast.Shown());
        }
        // Only the reward went out: the next message the server sees is the one after it.
        Assert.Equal(["AddGoldAds"], await socket.KindsUntilAsync("AddGoldAds"));
        // UserOnline and AddGoldAds are the first two messages received, so a third means the game
        // has acted on the reply.
        await socket.ReplyAsync("{\"kind\":\"AddGoldAds\"}", () => socket.Connection.Received.Count > 2);
        Assert.Equal(["UpdateGold"], await socket.KindsUntilAsync("UpdateGold"));
    }

    [Fact]
    public void A_replaced_advert_reports_nothing_more()
    {
        var service = new ScriptedAdService();
        using var s = Start(service);
        var first = service.Last!;
        // Creates a second advert in place of the first; from then on an event of the first must
        // not change the loaded flag.
        Ads.LoadRewardedVideo();
        first.RaiseLoaded();
        Assert.False(Ads.isLoaded);
        service.Last!.RaiseLoaded();
        Assert.True(Ads.isLoaded);
    }
}
