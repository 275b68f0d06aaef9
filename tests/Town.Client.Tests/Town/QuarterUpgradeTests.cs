/*
 * Runs the quarter upgrade on the game scene, from the chooser's pages through the messages sent
 * to the scenery that a reply draws. The tests fill the store before the scene starts, then press
 * buttons or hand in replies built by Started and Done, and read the result from the scene, the
 * store and the socket. An upgrade's state lies in two places that must agree: the one running
 * upgrade in Quarter, and the level and start time of each quarter in Quarters. Time is game time,
 * so a wait of 90 minutes is only stepped through.
 */
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Town;
using Town.Engine;
using static Town.Client.Tests.Buildings.UpgradeStage;

namespace Town.Client.Tests.Town;

/// <summary>The quarter upgrade chooser, the replies' routing by quarter and the level scenery, headless on the game scene.</summary>
public class QuarterUpgradeTests
{
    /// <summary>
    /// The reply that an upgrade has begun. Level is the level the quarter still has, not the one
    /// it is rising to, and the countdown is worked out from TimeAdded.
    /// </summary>
    private static string Started(string quarter, int level) =>
        $"{{\"kind\":\"UserUpdateQuarter\",\"data\":{{\"Level\":{level},\"TimeAdded\":\"2026-03-01T08:00:00.000\",\"KP\":\"{quarter}\"}}}}";

    /// <summary>
    /// The reply that an upgrade is finished: here Level is the new level to draw, and the empty
    /// TimeAdded leaves no start time to count from.
    /// </summary>
    private static string Done(string quarter, int level) =>
        $"{{\"kind\":\"UserUpdateQuarterComplete\",\"data\":{{\"Level\":{level},\"TimeAdded\":\"\",\"KP\":\"{quarter}\"}}}}";

    private static void OpenQuarterChooser(TownScene t)
    {
        OpenChooser(t);
        t.Click(Chooser + "/Dialog/BtnQuarter");
    }

    /// <summary>
    /// Pages come in the order of their objects in the list, so index 0 is KP1, 1 is KP2 and so on.
    /// The tests rely on this when they pick a page by index.
    /// </summary>
    private static ItemUpgradeQuarter[] PagesOf(TownScene t) =>
        Live(t.H.Find(Pages)).Select(p => p.GetComponent<ItemUpgradeQuarter>()!).ToArray();

    /// <summary>
    /// Returns names rather than a count, so one comparison shows both that a single wall stands
    /// there and which level it has.
    /// </summary>
    private static string[] Walls(TownScene t, int quarter) => Live(t.H.Find($"Quarter{quarter}/wall")).Select(w => w.Name).ToArray();

    /// <summary>
    /// The last reachable quarter gets no page: with 3 reachable only KP1 and KP2 are offered, and
    /// with 1 the chooser still opens but is empty.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(3, new[] { "KP1", "KP2" })]
    [InlineData(10, new[] { "KP1", "KP2", "KP3", "KP4", "KP5", "KP6", "KP7", "KP8", "KP9" })]
    public void The_chooser_pages_every_reachable_quarter_but_the_last(int reachable, string[] offered)
    {
        // ListTown is cut to its first entries, which sets how many quarters can be reached while
        // the scene itself stays the same.
        using var t = Start(openUpTo: 11, fill: s => s.QuartersGameData.ListTown = s.QuartersGameData.ListTown!.Take(reachable).ToList());
        OpenQuarterChooser(t);
        Assert.True(t.Shown(QuarterChooser));
        var pages = PagesOf(t);
        Assert.Equal(offered, pages.Select(p => p.btnUpgrade!.GameObject.Name).ToArray());
        Assert.All(pages, p => Assert.Equal(new System.Numerics.Vector2(1600, 800), ((RectTransform)p.Transform).Size));

        t.Click(QuarterChooser + "/BtnClose");
        t.H.Step();
        Assert.Empty(Live(t.H.Find(Pages)));
        // The list of pages is kept apart from the page objects, so both must be emptied;
        // otherwise the next opening would start with entries of destroyed pages.
        Assert.Empty(UpgradeQuarter.Instance!.quarterlevels);
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Fact]
    public async Task A_page_offers_the_next_level_and_sends_the_stored_level_while_a_top_level_page_does_nothing()
    {
        // Only KP2 has a stored level, and it is the top one, 4. KP1 and KP3 have none, so one
        // store covers both the closed page and the default level.
        using var t = Start(openUpTo: 4, fill: s => s.GameLevelInfor!.Quarters = [new QuarterLevel { KP = "KP2", Level = 4, TimeAdded = "" }]);
        await using var socket = await TownSocket.ConnectAsync(t);
        OpenQuarterChooser(t);
        var pages = PagesOf(t);
        Assert.Equal(3, pages.Length);

        var top = pages[1];
        Assert.Equal("Khu phố KP2 đã nâng cấp cao nhất!!!", top.title!.Value);
        Assert.Equal(("0 Đ", "0"), (top.goldNeeed!.Value, top.levelNeeed!.Value));
        Assert.False(top.btnUpgrade!.Interactable);
        Assert.Equal("Quarters/BgQuarterLv4", top.background!.Sprite!.Path);
        // Press is called although the button is not interactable; that the chooser stays open
        // shows that nothing was started.
        top.btnUpgrade.Press();
        Assert.True(t.Shown(QuarterChooser));

        var first = pages[0];
        Assert.Equal("Bạn có muốn nâng cấp KP1 lên cấp 2 hay không ?", first.title!.Value);
        Assert.Equal(("2,500,000 Đ", "3"), (first.goldNeeed!.Value, first.levelNeeed!.Value));
        Assert.Equal("Quarters/BgQuarterLv2", first.background!.Sprite!.Path);

        // A quarter without a stored level is at level 1.
        pages[2].btnUpgrade!.Press();
        t.H.Step();
        Assert.False(t.Shown(QuarterChooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // The level sent is the current one, 1, while the page offers level 2. The text is
        // compared exactly, including the spaces after the colons of kp and lv.
        Assert.Equal("{\"kind\":\"UserUpdateQuarter\",\"uid\":\"u1\",\"token\":\"t1\",\"kp\": \"KP3\",\"lv\": 1}", await socket.NextTextAsync());
    }

    [Fact]
    public void While_a_quarter_is_upgraded_the_chooser_does_not_open()
    {
        using var t = Start(openUpTo: 3, fill: s =>
        {
            (s.GameLevelInfor!.Quarter!.IsUplevel, s.GameLevelInfor.Quarter.KPCurrent) = (true, "KP2");
            // The start time is the present moment, so the upgrade is still running when the
            // chooser is asked for; an old one would be completed in the first frame.
            s.GameLevelInfor.Quarters = [new QuarterLevel { KP = "KP2", Level = 1, TimeAdded = Stamp(Now) }];
        });
        Assert.True(t.Shown("Quarter2/UpgradeTime"));
        OpenQuarterChooser(t);
        Assert.Equal(("Bạn đang nâng cấp KP2!", ToastColor.Magenta), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        Assert.False(t.Shown(QuarterChooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Fact]
    public async Task A_start_reaches_only_its_quarter_which_counts_down_and_sends_its_completion_and_a_completion_draws_only_its_own_level()
    {
        using var t = Start(openUpTo: 11, minutes: 90);
        await using var socket = await TownSocket.ConnectAsync(t);
        // The starting picture for the routing checks: each of the quarters 1 to 10 has just its
        // level 1 wall.
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(["WallLv1"], Walls(t, n)));

        Reply(t, Started("KP3", 1));
        Assert.True(t.Shown("Quarter3/UpgradeTime"));
        // The full 90 minutes less one second.
        Assert.Equal("1:29:59", t.H.Text("Quarter3/UpgradeTime/Time"));
        Assert.All(Enumerable.Range(1, 10).Where(n => n != 3), n => Assert.False(t.Shown($"Quarter{n}/UpgradeTime")));
        Assert.Equal((true, "KP3"), (t.Store.GameLevelInfor!.Quarter!.IsUplevel, t.Store.GameLevelInfor.Quarter.KPCurrent));
        // UpdateGold is the first message after the start, so nothing else was sent before it.
        Assert.Equal(["UpdateGold"], await socket.KindsUntilAsync("UpdateGold"));

        t.H.RunSeconds(90 * 60);
        Assert.False(t.Shown("Quarter3/UpgradeTime"));
        // The running upgrade is cleared when the countdown ends, with no reply needed; only the
        // new level waits for the server.
        Assert.Equal((false, ""), (t.Store.GameLevelInfor.Quarter.IsUplevel, t.Store.GameLevelInfor.Quarter.KPCurrent));
        Assert.Equal("{\"kind\":\"UserUpdateQuarterComplete\",\"uid\":\"u1\",\"token\":\"t1\",\"kp\": \"KP3\",\"lv\": 1}", await socket.NextTextAsync());

        // The completion is for KP10 although KP3 was the one running, so the reply's own KP must
        // choose the quarter. KP10 also begins with the letters of KP1, so a match on the start of
        // the name would wrongly redraw quarter 1.
        Reply(t, Done("KP10", 2));
        t.H.Step();
        Assert.Equal(["WallLv2"], Walls(t, 10));
        Assert.Equal("Quarters/RoadSide/RoadSidelv2", SpriteOf(t.H.Find("Quarter10/RoadSideStrip")));
        Assert.All(Enumerable.Range(1, 9), n => Assert.Equal(["WallLv1"], Walls(t, n)));
        Assert.Equal(2, t.Store.GameLevelInfor.Quarters!.Single(q => q.KP == "KP10").Level);
    }

    [Fact]
    public void An_upgrade_that_ended_while_the_game_was_closed_is_completed_in_the_first_frame()
    {
        using var t = Start(minutes: 60, fill: s =>
        {
            s.GameLevelInfor!.Quarter = new UpQuarterInfor { IsUplevel = true, KPCurrent = "KP1", CurrentTime = Stamp(Now) };
            // Begun 100 minutes ago with a length of 60, the upgrade is 40 minutes overdue when
            // the scene starts.
            s.GameLevelInfor.Quarters = [new QuarterLevel { KP = "KP1", Level = 1, TimeAdded = Stamp(Now.AddMinutes(-100)) }];
        });
        // The wall is still level 1, because ending the countdown does not raise the level; that
        // comes with the completion reply.
        Assert.Equal(["WallLv1"], Walls(t, 1));
        Assert.False(t.Shown("Quarter1/UpgradeTime"));
        Assert.Equal((false, ""), (t.Store.GameLevelInfor!.Quarter!.IsUplevel, t.Store.GameLevelInfor.Quarter.KPCurrent));
    }

    /// <summary>
    /// Data of the wrong type and null data both count as no record and share one notice, while a
    /// refusal has its own. None of them may leave an upgrade marked as running.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"UserUpdateQuarter\",\"data\":5}", "Có lỗi xảy ra!")]
    [InlineData("{\"kind\":\"UserUpdateQuarterComplete\",\"data\":null}", "Có lỗi xảy ra!")]
    [InlineData("{\"kind\":\"UserUpdateQuarterErr\"}", "Không thể nâng cấp!")]
    public void A_reply_that_gives_no_record_or_a_refusal_shows_its_notice_in_magenta(string reply, string notice)
    {
        using var t = Start();
        Reply(t, reply);
        Assert.Equal((notice, ToastColor.Magenta), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        Assert.False(t.Store.GameLevelInfor!.Quarter!.IsUplevel);
    }

    /// <summary>
    /// The values 0 and 5 lie just outside the levels 1 to 4 that have scenery.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Drawing_a_level_replaces_the_wall_and_a_level_without_scenery_empties_it_and_keeps_the_roadside(int missing)
    {
        using var t = Start();
        Camera.Main!.Transform.Position = new System.Numerics.Vector3(0, 0, -20);
        var wall = t.H.Find("Quarter1/wall");
        var roadSide = t.H.Find("Quarter1/RoadSideStrip").GetComponent<SpriteRenderer>();
        var router = AllEventsQuarters.Instance!;
        for (var level = 1; level <= 4; level++)
        {
            router.RenderWallWithLevel(level, wall, roadSide);
            t.H.Step();
            var only = Assert.Single(Live(wall));
            Assert.Equal((AllEventsQuarters.WallTemplate(level), AllEventsQuarters.WallPosition), (SpriteOf(only), only.Transform.LocalPosition));
            var drawn = t.H.Draw().World.Select(i => i.Sprite?.Path).ToHashSet();
            Assert.Contains(AllEventsQuarters.WallTemplate(level), drawn);
            Assert.Contains(AllEventsQuarters.RoadSidePicture(level), drawn);
        }
        router.RenderWallWithLevel(missing, wall, roadSide);
        t.H.Step();
        Assert.Empty(Live(wall));
        // The loop ended on level 4, so that is the roadside picture that has to remain.
        Assert.Equal("Quarters/RoadSide/RoadSidelv4", roadSide!.Sprite!.Path);
    }

    [Fact]
    public void The_pages_snap_to_the_nearest_one_after_a_drag_or_a_wheel_scroll()
    {
        using var t = Start(openUpTo: 4);
        OpenQuarterChooser(t);
        t.H.Step();
        var bar = t.H.Find(QuarterChooser + "/ScrollView/Scrollbar").GetComponent<Scrollbar>()!;
        var swipe = t.H.Find(Pages).GetComponent<SwipeUpgradeQuarter>()!;

        // Three pages rest at 0, 0.5 and 1. From 0.3 the middle page is 0.2 away and the first
        // 0.3, so the bar goes to 0.5.
        bar.Value = 0.3f;
        t.H.Step(120);
        Assert.Equal(0.5f, bar.Value, 0.01f);
        Assert.Equal([0f, 0.5f, 1f], swipe.pos);

        // While the finger is down nothing snaps; let go, it goes to the page whose band holds where it was.
        var centre = t.H.ScreenCenterOf(QuarterChooser + "/ScrollView");
        t.H.PointerDown(centre);
        // Here 0.8 is 0.2 from the last page and 0.3 from the middle one. It has to hold for 30
        // frames under the finger and move to 1 only after the release.
        bar.Value = 0.8f;
        t.H.Step(30);
        Assert.Equal(0.8f, bar.Value, 0.001f);
        t.H.PointerUp(centre);
        t.H.Step(120);
        Assert.Equal(1f, bar.Value, 0.01f);
    }
}
