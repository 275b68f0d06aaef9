/*
 * Plays server replies about harvests, dropped clothes and picked-up clothes into a headless game
 * and checks what changes in the panel, the store, the scene, the sounds and the commands sent
 * back. A test fills the store before the stage starts, sets the quarter the player stands in
 * where that matters, and calls Reply, which raises the JSON and steps the game so that the
 * effects can be read. Commands cross a real socket, so they are awaited instead of read at once.
 * Harvest and Drop build the JSON for the two replies used most.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Engine;
using HandleAllInventory = Town.Client.Character.HandleAllInventory;

namespace Town.Client.Tests.GoodsTrade;

public sealed class HarvestReplyTests
{
    /// <summary>
    /// Experience 50 of 200 shows as 25 percent in the panel, and 2501.4 as "2,501". LevelUp is
    /// false in every reply built here, so a test that expects a celebration shows that the level
    /// itself decides, not this flag.
    /// </summary>
    private static string Harvest(string quarter, string id, int level, int pos = 1) =>
        $"{{\"kind\":\"UserHarvestGoods\",\"data\":{{\"CurQuarter\":\"{quarter}\",\"Experience\":50,\"NextExperience\":200,\"InCome\":2501.4,\"IDGoods\":\"{id}\",\"Level\":{level},\"Pos\":{pos},\"LevelUp\":false}}}}";

    [Fact]
    public void A_harvest_in_the_current_quarter_updates_the_panel_removes_goods_and_customer_and_asks_for_a_drop()
    {
        // A 30-minute lot added 31 minutes ago has -60 seconds left, so it is ready when the stage
        // starts.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 3, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = "KP1";
        // The trader is reached through the goods, which the harvest destroys, so it has to be
        // fetched before the reply.
        var trader = s.Goods("g1")!.GetComponent<CountdownTimerOfGoods>()!.Trader1!;

        s.Reply("UserHarvestGoods", Harvest("KP1", "g1", 5, pos: 3));

        Assert.Equal(25f, s.Panel.Experience);
        Assert.Equal("2,501", s.Panel.goldMoney);
        Assert.Equal("5", s.Panel.levelUser);
        Assert.Equal(5, s.Store.UserInfo!.Level);
        Assert.Equal(5000, s.Store.UserInfo.Gold); // the display only
        Assert.Null(s.Goods("g1"));
        Assert.True(trader.IsDestroyed);
        Assert.Empty(s.Store.QuartersGameData.ListGoods![0].Goods!);
        var ask = Assert.Single(s.AwaitSent("UserHasClother"));
        Assert.Equal("KP1", ask.GetProperty("kp").GetString());
        Assert.Equal(3, ask.GetProperty("pos").GetInt32());
        // The stage starts the user at level 4, so level 5 in the reply is a rise and brings the
        // notice.
        Assert.Equal(("Lên cấp 5!", ToastColor.Green), (Toast.Shown()?.Text, Toast.Shown()?.Color));
    }

    [Fact]
    public void A_harvest_shows_the_lots_gold_and_experience_rising_from_its_stall_then_gone()
    {
        // Income and experience differ from the 2501.4 and 50 in the reply, so the texts below
        // prove that the gain shows the lot's own values and not the new totals.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 3, 30, agoMinutes: 31, income: 1160, experience: 24)));
        s.Place.CurQuarterTown = "KP1";
        // Read before the reply, because the goods object is gone afterwards.
        var stall = s.Goods("g1")!.Transform.Position;

        s.Reply("UserHarvestGoods", Harvest("KP1", "g1", 4, pos: 3));

        var gain = Assert.Single(s.Game.FindObjectsOfType<FloatingGain>());
        Assert.Equal(("+1,160", "+24 KN"), (gain.goldText!.Value, gain.experienceText!.Value));
        var start = gain.Transform.Position;
        Assert.Equal(stall.X, start.X, 3);
        Assert.True(start.Y > stall.Y);
        // No level rise: no notice.
        Assert.Null(Toast.Shown());

        // After 30 steps the gain must still exist, higher but at the same x; 120 more must be
        // enough to remove it.
        s.H.Step(30);
        Assert.True(gain.Transform.Position.Y > start.Y, "the gain does not rise");
        Assert.Equal(start.X, gain.Transform.Position.X, 3);
        s.H.Step(120);
        Assert.True(gain.GameObject.IsDestroyed, "the gain stays on screen");
    }

    /// <summary>
    /// The player stands once in another quarter and once in a place that is no quarter; both count
    /// as elsewhere.
    /// </summary>
    [Theory]
    [InlineData("KP2", "KP3")]
    [InlineData("KP1", "Market")]
    public void A_harvest_for_another_place_updates_the_panel_warns_and_removes_nothing(string harvested, string standing)
    {
        // The lot goes into the list of the harvested quarter, found by its index, so that it
        // could be removed if the check on the player's place failed.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![Quarter.Of(harvested)!.Index].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = standing;

        s.Reply("UserHarvestGoods", Harvest(harvested, "g1", 4));

        Assert.Equal("2,501", s.Panel.goldMoney);
        Assert.NotNull(s.Goods("g1"));
        Assert.Single(s.Store.QuartersGameData.ListGoods![Quarter.Of(harvested)!.Index].Goods!);
        Assert.Equal("Có món ko thể thu hoạch, hãy thoát game để đảm bảo an toàn.", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Blue, Toast.Shown()!.Color);
    }

    /// <summary>
    /// A reply with a known kind but absent or null data brings a notice. Text that is not JSON has
    /// no kind to act on, so nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"UserHarvestGoods\"}", true)]
    [InlineData("{\"kind\":\"UserHarvestGoods\",\"data\":null}", true)]
    [InlineData("not json", false)]
    public void A_harvest_reply_without_data_only_warns(string json, bool warns)
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 30, agoMinutes: 31)));
        s.Place.CurQuarterTown = "KP1";

        s.Reply("UserHarvestGoods", json);

        Assert.Equal(warns, Toast.Shown() is not null);
        Assert.NotNull(s.Goods("g1"));
        // An immediate look could miss a command still on its way, so the test lets the socket
        // settle before it expects none.
        Assert.Empty(s.SentAfterSettling("UserHasClother"));
    }

    /// <summary>
    /// Celebration needs a reply level above the stored one, while the rankings button needs only
    /// level 15, so 15 to 15 shows it quietly. A level of 0 leaves the stored 9 alone, but a fall
    /// from 6 to 3 is stored.
    /// </summary>
    public static TheoryData<int, int, bool, bool, int> Levels => new()
    {
        // stored level, reply level: celebrated, rankings button, stored afterwards
        { 4, 5, true, false, 5 },
        { 5, 5, false, false, 5 },
        { 14, 15, true, true, 15 },
        { 15, 15, false, true, 15 },
        { 13, 14, true, false, 14 },
        { 9, 0, false, false, 9 },
        { 6, 3, false, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_harvest_reply_celebrates_only_a_rise_and_shows_the_rankings_from_level_15(int stored, int level, bool celebrates, bool ranked, int after)
    {
        var hooks = new LevelHooks();
        using var s = GoodsStage.Start(store =>
        {
            store.UserInfo!.Level = stored;
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 2, 30, agoMinutes: 31));
        });
        // One object serves all three interfaces, so its single list keeps the order of calls. It
        // must be registered before the reply that triggers them.
        s.Game.Instances.Register<ILevelUpSound>(hooks);
        s.Game.Instances.Register<ILevelUpEffect>(hooks);
        s.Game.Instances.Register<IRankedButton>(hooks);
        s.Place.CurQuarterTown = "KP1";

        s.Reply("UserHarvestGoods", Harvest("KP1", "g1", level, pos: 2));

        // The sound comes before the effect. The rankings call is filtered out because its place
        // in the order is not pinned.
        Assert.Equal(celebrates ? ["sound", "effect"] : [], hooks.Calls.Where(c => c != "ranked"));
        Assert.Equal(ranked, hooks.Calls.Contains("ranked"));
        Assert.Equal(after, s.Store.UserInfo!.Level);
        // The panel shows the level as the reply gives it, even the 0 that the store ignores.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Panel.levelUser);
        Assert.Equal(25f, s.Panel.Experience);
        Assert.Single(s.AwaitSent("UserHasClother"));
    }

    /// <summary>
    /// Both harvests run in one stage: the first is refused because the player stands in KP2, the
    /// second is accepted in KP1. Only g2 may disappear, and only its harvest may sound.
    /// </summary>
    [Fact]
    public void The_collect_sound_plays_only_for_a_harvest_removed_from_the_current_quarter()
    {
        using var s = GoodsStage.Start(store =>
        {
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 30, agoMinutes: 31));
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g2", "VH01", 2, 30, agoMinutes: 31));
        });
        var effects = s.Game.CreateObject("ControlAudioGame");
        // The sources are attached before ControlAudioGame, so they are in place when it starts
        // during the step.
        foreach (var clip in new[] { "LevelUp", "Deploy", "Collect" }) effects.AddComponent<AudioSource>().Clip = new AudioClip(clip, null);
        effects.AddComponent<ControlAudioGame>();
        s.H.Step();

        s.Place.CurQuarterTown = "KP2";
        s.Reply("UserHarvestGoods", Harvest("KP1", "g1", 4));
        Assert.DoesNotContain("Collect", s.H.Audio.Played);

        s.Place.CurQuarterTown = "KP1";
        s.Reply("UserHarvestGoods", Harvest("KP1", "g2", 4, pos: 2));
        Assert.Equal(["Collect"], s.H.Audio.Played.Where(c => c == "Collect"));
        Assert.Null(s.Goods("g2"));
        Assert.NotNull(s.Goods("g1"));
    }

    private static string Drop(string code, string quarter, int pos) =>
        $"{{\"kind\":\"UserHasClother\",\"data\":{{\"IDC\":\"{code}\",\"KP\":\"{quarter}\",\"Pos\":{pos}}}}}";

    /// <summary>
    /// The caller owns the returned stage and must dispose it. The extra step lets TouchSound start
    /// before a reply arrives.
    /// </summary>
    private static GoodsStage WithDropSound()
    {
        var s = GoodsStage.Start();
        var sounds = s.Game.CreateObject("TouchSound");
        foreach (var clip in new[] { "Click", "Music", "Drop", "Tet" }) sounds.AddComponent<AudioSource>().Clip = new AudioClip(clip, null);
        sounds.AddComponent<TouchSound>();
        s.H.Step();
        return s;
    }

    [Theory]
    [InlineData("KP1", 1, "MA02")]
    [InlineData("KP3", 4, "FQ01")]
    [InlineData("KP8", 6, "FA03")]
    public void A_drop_puts_the_piece_on_its_stall_in_its_quarter_under_the_clothes_named_by_a_new_key(string quarter, int pos, string code)
    {
        using var s = WithDropSound();

        s.Reply("UserHasClother", Drop(code, quarter, pos));

        var item = Assert.Single(s.H.Find("Clothers").Transform.Children).GameObject;
        // The expected place is the stall's offset plus the quarter's origin, at z -1. Positions
        // count from 1 and the array from 0, hence pos - 1.
        var origin = s.Store.PositionQuarters[Quarter.Of(quarter)!.Index];
        var stall = GoodsStage.Stalls[pos - 1];
        Assert.Equal(new Vector3(stall.X + origin.X, stall.Y + origin.Y, -1), item.Transform.Position);
        Assert.Equal(10, item.Name.Length);
        var clothers = item.GetComponent<Clothers>()!;
        Assert.Equal(item.Name, clothers.NameClother);
        Assert.Equal(code, clothers.IDC);
        // Compared to one decimal, which leaves room for the short time that the steps in Reply
        // may take off the countdown.
        Assert.Equal(Clothers.Lifetime, clothers.timeOfRemove, 1);
        Assert.NotNull(item.Transform.FindDeep("ClotherOnKp")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(["Drop"], s.H.Audio.Played);

        // The same drop again must add a second piece under a different name, not replace the
        // first. It comes after the sound check, which expects exactly one sound so far.
        s.Reply("UserHasClother", Drop(code, quarter, pos));
        var names = s.H.Find("Clothers").Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(2, names.Distinct().Count());
    }

    /// <summary>
    /// Positions 0 and 7 lie just outside 1 to 6, and Home is no quarter. Such a drop leaves no
    /// half-built object and records no error, though the sound still plays.
    /// </summary>
    [Theory]
    [InlineData("MA01", "KP1", 0)]
    [InlineData("MA01", "KP1", 7)]
    [InlineData("MA01", "Home", 1)]
    [InlineData("XX99", "KP1", 1)] // a code without a picture
    public void A_drop_outside_the_stalls_or_without_a_picture_only_plays_the_drop_sound(string code, string quarter, int pos)
    {
        using var s = WithDropSound();

        s.Reply("UserHasClother", Drop(code, quarter, pos));

        Assert.Equal(0, s.H.Find("Clothers").Transform.ChildCount);
        Assert.Equal(["Drop"], s.H.Audio.Played);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void No_drop_plays_no_sound()
    {
        using var s = WithDropSound();

        s.Reply("UserHasClotherErr", "{\"kind\":\"UserHasClotherErr\"}");

        Assert.Empty(s.H.Audio.Played);
        Assert.Equal(0, s.H.Find("Clothers").Transform.ChildCount);
    }

    private sealed class LevelHooks : ILevelUpSound, ILevelUpEffect, IRankedButton
    {
        public List<string> Calls { get; } = new();

        public void PlayLevelUp() => Calls.Add("sound");

        public void PlayAnimationWhenLevelUp() => Calls.Add("effect");

        public void SetAcctiveBtnRanked() => Calls.Add("ranked");
    }

    [Fact]
    public void A_picked_up_piece_goes_into_the_inventory_while_there_is_room()
    {
        using var s = GoodsStage.Start(store =>
        {
            // Two places with one taken leave room for one piece: b fills it, then c, picked up,
            // and d, bought, are both left out.
            store.CountInventory = 2;
            store.ItemInventories = new List<Clother> { new() { ID = "MA01", IDG = "a" } };
        });
        // The inventory component gets a step to start before the first reply.
        s.Game.CreateObject("Inventory").AddComponent<HandleAllInventory>();
        s.H.Step();

        s.Reply("UserGetClother", "{\"kind\":\"UserGetClother\",\"data\":{\"ID\":\"MQ02\",\"IDG\":\"b\",\"Ty\":\"Q\"}}");
        s.Reply("UserGetClother", "{\"kind\":\"UserGetClother\",\"data\":{\"ID\":\"MA02\",\"IDG\":\"c\",\"Ty\":\"A\"}}");
        s.Reply("BuyClother", "{\"kind\":\"BuyClother\",\"data\":{\"ID\":\"MA02\",\"IDG\":\"d\",\"Ty\":\"A\"}}");

        Assert.Equal(["a", "b"], s.Store.ItemInventories!.Select(c => c.IDG));
    }
}
