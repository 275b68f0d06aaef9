/*
 * Plays the upgrade flow on a stage from UpgradeStage: taps and clicks open the chooser and
 * panels, Reply feeds in server messages, and stepping the harness moves the countdowns. Tests
 * that check outgoing messages connect a TownSocket first and read what arrives there. Results are
 * read from the scene's texts and sprites, from the store and from static state such as
 * HandleAllButtonGame.IsCanvasOn. The last tests call the countdown's arithmetic and the level
 * components directly, without a server message.
 */
using System.Numerics;
using Town.Client.Buildings;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Engine;
using static Town.Client.Tests.Buildings.UpgradeStage;

namespace Town.Client.Tests.Buildings;

/// <summary>The builder's chooser, the home and car house panels and their countdowns, headless on the game scene.</summary>
public class BuildingUpgradeTests
{
    /// <summary>
    /// Both stamps are equal, so no time has passed and the countdown starts with the full step.
    /// </summary>
    private const string HomeReply = "{\"kind\":\"UserUpdateHome\",\"data\":{\"IsUplevel\":true,\"Level\":1,\"TimeAdded\":\"2026-03-01T08:00:00.000\",\"CurrentTime\":\"2026-03-01T08:00:00.000\"}}";

    /// <summary>
    /// The level is the one reached, and IsUplevel is false because nothing is running any more.
    /// </summary>
    private static string HomeDone(int level) =>
        $"{{\"kind\":\"UserUpdateHomeComplete\",\"data\":{{\"IsUplevel\":false,\"Level\":{level},\"TimeAdded\":\"\",\"CurrentTime\":\"2026-03-01T08:05:00.000\"}}}}";

    /// <summary>
    /// Numb is the garage capacity the reply brings. CurrentTime is "x", no readable time, so the
    /// checks after this reply rest on Level and Numb.
    /// </summary>
    private static string CarDone(int level, int numb) =>
        $"{{\"kind\":\"UserUpdateGaraComplete\",\"data\":{{\"IsUplevel\":false,\"Level\":{level},\"Numb\":{numb},\"TimeAdded\":\"\",\"CurrentTime\":\"x\"}}}}";

    private static GameObject Home(TownScene t) => t.H.Find("HomeStreet/Home");

    /// <summary>
    /// Runs the open and close cycle twice, once per way of closing, and checks the panel and the
    /// IsCanvasOn flag each time.
    /// </summary>
    [Fact]
    public void The_builder_opens_its_chooser_which_blocks_town_taps_until_it_is_closed_by_its_control_or_by_escape()
    {
        using var t = Start();
        Assert.False(t.Shown(Chooser));
        OpenChooser(t);
        // The tap opens the chooser only: its home button under the finger is not pressed by the same tap.
        Assert.Equal([t.H.Find(Chooser)], t.Game.Panels.Open);
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal(["Nhà riêng", "Nhà xe", "Khu phố"],
            new[] { "BtnHome", "BtnCarHouse", "BtnQuarter" }.Select(b => t.H.Text(Chooser + "/Dialog/" + b + "/Label")).ToArray());

        // The fortune teller behind the chooser does not answer.
        t.TapWorld(-38.8f, -0.2f);
        Assert.Null(Toast.Shown());

        // Closing must also clear the flag; the same tap at the same spot then brings a toast,
        // which shows that the earlier silence came from the open chooser and not from a missed
        // target.
        t.Click(Chooser + "/Dialog/BtnClose");
        Assert.False(t.Shown(Chooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        t.TapWorld(-38.8f, -0.2f);
        Assert.NotNull(Toast.Shown());

        OpenChooser(t);
        t.Game.Input.KeyPressed(InputKey.Escape);
        // The key press is handled in a frame, so one step is needed before the check.
        t.H.Step();
        Assert.False(t.Shown(Chooser));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    public static TheoryData<string, string> Entries => new()
    {
        { "BtnHome", HomePanel },
        { "BtnCarHouse", CarPanel },
        { "BtnQuarter", QuarterChooser },
    };

    /// <summary>
    /// Uses two stages in turn. The first is disposed before the second starts, because the checks
    /// read static state that both would share.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_opens_its_panel_in_place_of_the_chooser_and_a_switched_off_one_says_it_is_under_maintenance(string button, string panel)
    {
        using (var t = Start(openUpTo: 3))
        {
            OpenChooser(t);
            t.Click(Chooser + "/Dialog/" + button);
            Assert.False(t.Shown(Chooser));
            Assert.True(t.Shown(panel));
            // Exactly one panel is open, so the chooser was replaced and not merely covered.
            Assert.Equal([t.H.Find(panel)], t.Game.Panels.Open);
        }
        // Off, even at the highest level: the switch is asked first.
        using (var t = Start(config: new Config(), fill: s => s.GameLevelInfor!.Home!.Level = 4))
        {
            OpenChooser(t);
            t.Click(Chooser + "/Dialog/" + button);
            // Level 4 alone would give the magenta top-level notice listed in Refusals, so the
            // blue one tells which check came first.
            Assert.Equal(("Bảo trì", ToastColor.Blue), (Toast.Shown()?.Text, Toast.Shown()?.Color));
            Assert.False(t.Shown(panel));
            Assert.False(HandleAllButtonGame.IsCanvasOn);
        }
    }

    /// <summary>
    /// Columns are the button, the level, whether an upgrade is running, and the notice. Level 4 is
    /// refused as the top; levels 1 and 2 are refused only because an upgrade is running.
    /// </summary>
    public static TheoryData<string, int, bool, string> Refusals => new()
    {
        { "BtnHome", 4, false, "Nhà của bạn đã ở cấp cao nhất!" },
        { "BtnHome", 2, true, "Bạn đang nâng cấp nhà riêng!" },
        { "BtnCarHouse", 4, false, "Nhà xe của bạn đã ở cấp cao nhất!" },
        { "BtnCarHouse", 1, true, "Bạn đang nâng cấp nhà xe!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_building_at_the_top_or_under_way_opens_no_panel_and_leaves_the_town_to_taps(string button, int level, bool running, string notice)
    {
        // Home and car house get the same state, so the button alone decides which notice appears.
        using var t = Start(fill: s =>
        {
            (s.GameLevelInfor!.Home!.Level, s.GameLevelInfor.Home.IsUplevel) = (level, running);
            (s.GameLevelInfor.CarHouse!.Level, s.GameLevelInfor.CarHouse.IsUplevel) = (level, running);
        });
        OpenChooser(t);
        t.Click(Chooser + "/Dialog/" + button);
        Assert.Equal((notice, ToastColor.Magenta), (Toast.Shown()?.Text, Toast.Shown()?.Color));
        // An empty list means that the chooser has closed as well, not just that no upgrade panel
        // came up.
        Assert.Empty(t.Game.Panels.Open);
    }

    /// <summary>
    /// The zero price checks that a free upgrade still shows "0 Đ" and not an empty text.
    /// </summary>
    [Theory]
    [InlineData(2_500_000, "2,500,000 Đ")]
    [InlineData(0, "0 Đ")]
    public async Task The_home_panel_offers_the_next_level_at_its_price_and_its_button_sends_the_upgrade_and_closes(int price, string shown)
    {
        using var t = Start(price: price);
        // The connection must stand before the click, or the upgrade message would have nowhere to
        // arrive.
        await using var socket = await TownSocket.ConnectAsync(t);
        OpenChooser(t);
        t.Click(Chooser + "/Dialog/BtnHome");

        // The stage's home is at level 1, so the panel offers level 2 and shows that level's
        // picture.
        Assert.Equal("Bạn có muốn nâng cấp nhà lên cấp 2 hay không ?", t.H.Text(HomePanel + "/Dialog/Title"));
        Assert.Equal(shown, t.H.Text(HomePanel + "/Dialog/Gold/Value"));
        Assert.Equal("3", t.H.Text(HomePanel + "/Dialog/Level/Value"));
        Assert.Equal("Home/BgHomeLv2", t.SpriteOf(HomePanel + "/Dialog/Picture"));

        t.Click(HomePanel + "/Dialog/BtnUpgrade");
        Assert.False(t.Shown(HomePanel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // The whole text is compared, so the order of the fields and the absence of others are
        // checked too.
        Assert.Equal("{\"kind\":\"UserUpdateHome\",\"uid\":\"u1\",\"token\":\"t1\"}", await socket.NextTextAsync());
    }

    /// <summary>
    /// Follows one upgrade from the server's first reply to the new picture, checking the screen,
    /// the store and the sent messages at each stage.
    /// </summary>
    [Fact]
    public async Task A_home_upgrade_counts_down_under_the_overlay_sends_its_completion_at_zero_and_the_reply_draws_the_next_level()
    {
        using var t = Start(minutes: 5);
        await using var socket = await TownSocket.ConnectAsync(t);
        Assert.False(t.Shown("HomeStreet/BuildingHome"));

        Reply(t, HomeReply);
        t.H.Step();
        Assert.True(t.Shown("HomeStreet/BuildingHome"));
        Assert.True(t.Shown("HomeStreet/HomeTime"));
        Assert.True(t.Store.GameLevelInfor!.Home!.IsUplevel);
        // Five minutes are 300 seconds; the first tick has already taken one, which leaves 299,
        // shown as 0:04:59.
        Assert.Equal("0:04:59", t.H.Text("HomeStreet/HomeTime/Time"));
        // The start of the upgrade sends UpdateGold and nothing before it.
        Assert.Equal(["UpdateGold"], await socket.KindsUntilAsync("UpdateGold"));

        // From 299 seconds, a further 298.5 leave the last second on display. Another 0.6 make
        // 299.1, which brings the count to zero.
        t.H.RunSeconds(298.5);
        Assert.Equal("0:00:01", t.H.Text("HomeStreet/HomeTime/Time"));
        Assert.True(t.Shown("HomeStreet/BuildingHome"));
        t.H.RunSeconds(0.6);
        Assert.False(t.Shown("HomeStreet/BuildingHome"));
        Assert.False(t.Shown("HomeStreet/HomeTime"));
        Assert.False(t.Store.GameLevelInfor.Home.IsUplevel);
        Assert.Equal(["UserUpdateHomeComplete"], await socket.KindsUntilAsync("UserUpdateHomeComplete"));
        // Reaching zero ends the countdown but keeps the old picture; only the server's completion
        // reply draws the next level.
        Assert.Equal("Home/homelv1", SpriteOf(Home(t)));

        Reply(t, HomeDone(2));
        // A level brings its own scale as well as its picture, so both are compared.
        Assert.Equal(("Home/HomeLv2", new Vector3(1.1f, 0.8f, 1)), (SpriteOf(Home(t)), Home(t).Transform.LocalScale));
        Assert.Equal("Home/RoadSide/RoadSideHomelv2", SpriteOf(t.H.Find("HomeStreet/RoadSideStrip")));
        Assert.Equal(2, t.Store.GameLevelInfor.Home.Level);

        // A level the home has no picture for changes nothing.
        Reply(t, HomeDone(5));
        Assert.Equal("Home/HomeLv2", SpriteOf(Home(t)));
        Assert.Empty(t.H.Errors);
    }

    /// <summary>
    /// In the first case 30 - 10 leaves 20 minutes, and the first tick shows 0:19:59. In the second
    /// 60 - 100 is negative, so the upgrade completes at once.
    /// </summary>
    public static TheoryData<string, double, int, string?> Loaded => new()
    {
        // why, minutes before the server's time the upgrade started, step minutes, display after the first tick (null: completed at once)
        { "ten minutes into thirty", 10, 30, "0:19:59" },
        { "ended while the game was closed", 100, 60, null },
    };

    [Theory]
    [MemberData(nameof(Loaded))]
    public void A_home_upgrade_running_at_load_is_picked_up_from_the_two_stamps(string why, double startedBefore, int minutes, string? display)
    {
        // Only labels the case in the test list; discarding it marks the parameter as used.
        _ = why;
        // The saved record is filled in before the scene starts, so the countdown must begin from
        // the stamps without any reply.
        using var t = Start(minutes: minutes, fill: s =>
        {
            var home = s.GameLevelInfor!.Home!;
            (home.IsUplevel, home.TimeAdded, home.CurrentTime) = (true, Stamp(Now.AddMinutes(-startedBefore)), Stamp(Now));
        });
        if (display is null)
        {
            // Completed in the first tick (what it sends is seen against the real server).
            Assert.False(t.Shown("HomeStreet/BuildingHome"));
            Assert.False(t.Shown("HomeStreet/HomeTime"));
            Assert.False(t.Store.GameLevelInfor!.Home!.IsUplevel);
            return;
        }
        Assert.Equal(display, t.H.Text("HomeStreet/HomeTime/Time"));
        Assert.True(t.Shown("HomeStreet/BuildingHome"));

        // Ten minutes in the background are taken off on return.
        t.H.SendToBackground(600);
        t.H.Step();
        // 1199 seconds less 600 leave 599, which is 0:09:59.
        Assert.Equal("0:09:59", t.H.Text("HomeStreet/HomeTime/Time"));
    }

    /// <summary>
    /// Checks that replies replace the level's object instead of adding to it, and that its place
    /// in the world stays the same.
    /// </summary>
    [Fact]
    public void The_car_house_reply_makes_one_object_of_its_level_and_sets_the_garage_capacity()
    {
        using var t = Start();
        var spot = t.H.Find("HomeStreet/CarHouse");
        Assert.Equal(["CarHouseLv1"], Live(spot).Select(o => o.Name).ToArray());
        var before = Live(spot)[0].Transform.Position;

        // Both stamps are "a", which is no time, so the full step counts: five minutes on this
        // stage, or 0:04:59 after the first tick.
        Reply(t, "{\"kind\":\"UserUpdateGara\",\"data\":{\"IsUplevel\":true,\"Level\":1,\"Numb\":2,\"TimeAdded\":\"a\",\"CurrentTime\":\"a\"}}");
        Assert.True(t.Shown("HomeStreet/CarHouseTime"));
        Assert.Equal("0:04:59", t.H.Text("HomeStreet/CarHouseTime/Time"));

        Reply(t, CarDone(3, 6));
        // A step lets the exchange of objects finish before the live ones are counted.
        t.H.Step();
        var made = Assert.Single(Live(spot));
        Assert.Equal(("CarHouseLv3", CarHouseLevelInfor.ObjectPosition), (made.Name, made.Transform.LocalPosition));
        // The world position is compared with the first object's, since a right local position
        // under a moved parent would still shift the house.
        Assert.Equal(before, made.Transform.Position);
        Assert.Equal("Home/CarHouse/CarHouseLv3", SpriteOf(made));
        // The reply's Numb ends up in the player's record as the number of vehicles.
        Assert.Equal(6, t.Store.UserInfo!.NumberVehicle);
        Assert.Equal(3, t.Store.GameLevelInfor!.CarHouse!.Level);

        // Level 0 has no object, so the old one goes and nothing takes its place.
        Reply(t, CarDone(0, 6));
        t.H.Step();
        Assert.Empty(Live(spot));
    }

    /// <summary>
    /// The wrap in the last case: 1500 minutes are 90,000 seconds, and 90,000 less a day's 86,400
    /// leave 3,600, shown as 1:00:00.
    /// </summary>
    [Theory]
    [InlineData(90, 0, "1:30:00")]          // a step of 90 minutes, just started
    [InlineData(30, 10, "0:20:00")]         // thirty minutes, ten of them gone at load
    [InlineData(60, 100, "0:00:00")]        // over while the game was closed: zero or less
    [InlineData(1500, 0, "1:00:00")]        // 25 hours: the hours wrap at 24
    public void The_time_left_comes_from_the_step_and_the_two_server_stamps(double minutes, double gone, string shown)
    {
        var rest = UpgradeCountdown.RestSeconds(minutes, Stamp(Now.AddMinutes(-gone)), Stamp(Now));
        // RestSeconds may be negative: 60 minutes with 100 gone give -2,400. The test therefore
        // clamps to zero before formatting.
        Assert.Equal((minutes - gone) * 60, rest, 3);
        Assert.Equal(shown, UpgradeCountdown.Format(Math.Max(rest, 0)));
        // 3,725.5 seconds are 1 hour, 2 minutes and 5.5 seconds; the half second is dropped, not
        // rounded up.
        Assert.Equal("1:02:05", UpgradeCountdown.Format(3725.5));
        // Stamps the device cannot read count the full time; the server decides the end.
        Assert.Equal(minutes * 60, UpgradeCountdown.RestSeconds(minutes, "soon", Stamp(Now)));
    }

    /// <summary>
    /// Sets each level directly on the two components and looks at what is really drawn, so a
    /// picture that is assigned but never rendered would fail.
    /// </summary>
    [Fact]
    public void Each_level_draws_its_own_pictures()
    {
        using var t = Start();
        for (var level = 1; level <= 4; level++)
        {
            // Instance is set only while a stage is running, so Start has to come first.
            HomeLevelInfor.Instance!.CompleteUpHome(new HomeLevel { Level = level });
            CarHouseLevelInfor.Instance!.CompleteUpCarHouse(new CarHouseLevel { Level = level });
            t.H.Step();
            var drawn = t.H.Draw().World.Select(i => i.Sprite?.Path).ToHashSet();
            // LevelArt returns null for a level without pictures; Value then throws, which fails
            // the test for that level.
            var art = HomeLevelInfor.LevelArt(level)!.Value;
            Assert.Contains(art.Home, drawn);
            Assert.Contains(art.RoadSide, drawn);
            // The car house's template and its picture share one path, so TemplateOf can be looked
            // up among the drawn sprites.
            Assert.Contains(CarHouseLevelInfor.TemplateOf(level), drawn);
        }
    }
}
