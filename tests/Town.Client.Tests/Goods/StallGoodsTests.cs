/*
 * Follows goods on the town's stalls from loading through countdown to harvest, together with the
 * customer that walks up to each stall. Tests put lots into the store's list for a quarter, start
 * the stage, and read the CountdownTimerOfGoods on the object named after the lot's id. A lot is
 * given its total minutes and how long ago it was placed, and the rest is what remains of them,
 * less a first second counted at once. Taps work only when the current quarter is the one that
 * holds the goods, so the tap tests set it first.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Tests.GoodsTrade;

public sealed class StallGoodsTests
{
    /// <summary>
    /// Throws when the goods or its timer is missing, so a lot that was never placed fails with its
    /// id and not with a null reference.
    /// </summary>
    private static CountdownTimerOfGoods Timer(GoodsStage s, string id) =>
        s.Goods(id)?.GetComponent<CountdownTimerOfGoods>() ?? throw new InvalidOperationException("no goods " + id);

    [Fact]
    public void Loaded_goods_stand_on_their_stalls_with_the_time_left_from_the_server_stamps()
    {
        // Of the 30 minutes of g-kp1 ten are gone, which leaves 1200 seconds; g-kp3 has half a
        // minute left of 60. Stalls are numbered 1 to 6, so the lots at 0 and 7 have no place to
        // stand.
        using var s = GoodsStage.Start(store =>
        {
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g-kp1", "VH01", 1, 30, agoMinutes: 10));
            store.QuartersGameData.ListGoods![2].Goods!.AddRange([
                GoodsStage.Lot("g-kp3", "VH15", 2, 60, agoMinutes: 59.5),
                GoodsStage.Lot("g-zero", "VH01", 0, 30), GoodsStage.Lot("g-seven", "VH01", 7, 30)]);
        });

        var mango = s.Goods("g-kp1")!;
        Assert.Equal("Goods", mango.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), mango.Transform.LocalScale);
        Assert.Equal(new Vector3(GoodsStage.Stalls[0], -1), mango.Transform.LocalPosition);
        Assert.InRange(Timer(s, "g-kp1").CurrentResttime, 1199, 1200); // 1200, less the first second counted at once

        var coconut = s.Goods("g-kp3")!;
        Assert.Equal("Goods3", coconut.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1), coconut.Transform.LocalScale);
        // The third quarter lies 60 units to the right of the first, and the stall's own offset is
        // added to that. The stall list counts from zero, so stall 2 is Stalls[1].
        Assert.Equal(new Vector3(60 + GoodsStage.Stalls[1].X, GoodsStage.Stalls[1].Y, -1), coconut.Transform.Position);
        Assert.InRange(Timer(s, "g-kp3").CurrentResttime, 29, 30);

        Assert.Null(s.Goods("g-zero"));
        Assert.Null(s.Goods("g-seven"));
        Assert.Equal(3, s.Store.QuartersGameData.ListGoods![2].Goods!.Count); // off-stall lots stay in the store
        Assert.True(s.Game.Services.App.RunInBackground); // goods keep selling while the window is in the background
        // The back row draws behind its customer's walk, the front row in front of the street; each customer by its stall.
        Assert.Equal(50, mango.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(205, coconut.GetComponent<SpriteRenderer>()!.SortingOrder);
        // On the back row the customer's 39 is below the goods' 50, so it draws behind them. On
        // the front row 210 is above 205, so it draws before them.
        Assert.Equal(39, Timer(s, "g-kp1").Trader1!.GetComponent<SortingGroup>()!.SortingOrder);
        Assert.Equal(210, Timer(s, "g-kp3").Trader1!.GetComponent<SortingGroup>()!.SortingOrder);
        Assert.Empty(s.H.Errors);
    }

    [Fact]
    public void The_countdown_runs_a_second_at_a_time_and_the_goods_turns_ready_at_zero()
    {
        // Half a minute is 30 seconds, and a quarter of a minute has passed, which leaves 15.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 0.5, agoMinutes: 0.25)));
        var timer = Timer(s, "g1");
        Assert.Equal(14, timer.CurrentResttime, 3); // 15 left; the routine takes its first second at once

        s.H.RunSeconds(10);
        Assert.Equal(4, timer.CurrentResttime, 3);
        Assert.False(timer.baseGoods!.IsHarvest);

        // Four seconds were left, so five more carry the countdown past zero. Readiness then shows
        // in three places: the lot, the goods' animator and the customer's.
        s.H.RunSeconds(5);
        Assert.True(timer.baseGoods.IsHarvest);
        Assert.True(s.Goods("g1")!.GetComponent<Animator>()!.GetBool("IsHarvest"));
        Assert.True(timer.animTrader1!.GetBool("end"));
    }

    [Fact]
    public void Past_due_goods_are_ready_at_the_first_step_and_a_just_placed_lot_ignores_the_stamps()
    {
        // Placed 45 minutes ago with a total of 30, so nothing is left to count.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("late", "VH02", 3, 30, agoMinutes: 45)));
        var late = Timer(s, "late");
        Assert.True(late.baseGoods!.IsHarvest);
        Assert.True(late.animTrader1!.GetBool("end"));

        // The quarter the cart delivers to is set before the lot is placed. The call then names
        // the stall, the lot, the parent object and the quarter's index.
        s.Place.CurQuarterTownForCart = "KP1";
        var fresh = GoodsStage.Lot("fresh", "VH02", 4, 30, agoMinutes: 45);
        QuarterTownGoods.Instance!.AddGoodsWithPositionKP(4, fresh, "Goods", 0);
        s.H.Step();
        Assert.True(Timer(s, "fresh").IsFirstAddGoods);
        // The stamps are as overdue as those of the other lot, yet the full 30 minutes, 1800
        // seconds, are counted.
        Assert.InRange(Timer(s, "fresh").CurrentResttime, 1799, 1800);
        Assert.False(fresh.IsHarvest);
        // Placing a lot on the stall also enters it in the store.
        Assert.Contains(fresh, s.Store.QuartersGameData.ListGoods![0].Goods!);
    }

    [Fact]
    public void Time_in_the_background_is_taken_off_the_rest()
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 1, 5)));
        var timer = Timer(s, "g1");
        s.H.RunSeconds(0.5);
        var before = timer.CurrentResttime; // 300 less the first second

        // The 100 seconds away must come off in one go; the second of play on either side allows
        // for a tick falling around the switch.
        s.H.SendToBackground(100);

        Assert.InRange(timer.CurrentResttime, before - 101, before - 99);
    }

    /// <summary>
    /// The rows cover back and front stalls in two quarters, giving the customer's starting point
    /// and the x where it stops. For stall 1 of KP1 it walks from 12 to -6.5, for stall 6 only to
    /// 3.5.
    /// </summary>
    [Theory]
    [InlineData("KP1", 1, 12f, 1.2f, -6.5f)]
    [InlineData("KP1", 6, 12f, -1f, 3.5f)]
    [InlineData("KP7", 3, 42f, -19f, 28.5f)]
    [InlineData("KP7", 4, 42f, -21f, 28.5f)]
    public void The_customer_walks_in_from_the_right_and_stops_before_its_stall(string quarter, int position, float x, float y, float stopX)
    {
        // The store keeps its lists by quarter index, so the name is turned into one before the
        // lot is added.
        var index = Quarter.Of(quarter)!.Index;
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![index].Goods!.Add(GoodsStage.Lot("g1", "VH01", position, 30)));
        var timer = Timer(s, "g1");
        var trader = timer.Trader1!;
        // The customer already has its speed when this is read, so x is compared to one decimal
        // only, while the height of its lane is exact to three.
        Assert.Equal(x, trader.Transform.Position.X, 1);
        Assert.Equal(y, trader.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(2.4f, 2.4f, 2), trader.Transform.LocalScale);
        Assert.Equal(CustomerPath.Velocity(position), timer.rigidTrader1!.Velocity.X, 3);

        s.H.RunUntil(() => timer.IsEndMoveTrader, 2_000);

        Assert.Equal(Vector2.Zero, timer.rigidTrader1.Velocity);
        // It walks towards smaller x and stops on the first step at or past the mark, so it may
        // end slightly to the left of it but not to the right.
        Assert.InRange(trader.Transform.Position.X, stopX - 0.1f, stopX);
        Assert.True(timer.animTrader1!.GetBool("movechange"));
        Assert.Equal("Stand", timer.animTrader1.CurrentStateName);
    }

    [Fact]
    public void The_customer_changes_pose_after_15_seconds_and_then_every_30_to_79_seconds_alternating()
    {
        // With 600 minutes to sell, the goods cannot turn ready and end the customer's poses
        // during the test.
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 2, 600)));
        var timer = Timer(s, "g1");
        var anim = timer.animTrader1!;
        // The value tells which pose comes next: at 0 it is action2, at 1 action1.
        Assert.Equal(0, timer.spawnAnim);

        s.H.RunSeconds(14.5);
        Assert.False(anim.GetBool("action2"));
        s.H.RunSeconds(1);
        Assert.True(anim.GetBool("action2"));
        Assert.False(anim.GetBool("action1"));
        Assert.Equal(1, timer.spawnAnim);
        // A new wait of 30 to 79 seconds has been drawn, and up to a second of it may already have
        // run, hence 29 as the lower bound.
        Assert.InRange(timer.timeOfSpawnAnim, 29, 79);

        // The drawn wait is read once, before time moves, and half a second more makes sure that
        // it has run out.
        s.H.RunSeconds(timer.timeOfSpawnAnim + 0.5);
        Assert.True(anim.GetBool("action1"));
        Assert.False(anim.GetBool("action2"));
        Assert.Equal(0, timer.spawnAnim);
        Assert.InRange(timer.timeOfSpawnAnim, 29, 79);
    }

    [Fact]
    public void A_tap_on_selling_goods_flips_its_detail_panel_and_a_tap_on_ready_goods_harvests_once()
    {
        // 62.1 minutes are 3726 seconds; less the first second that is 3725, shown as 1:02:05. The
        // income of 1234.4 is shown without its fraction.
        using var s = GoodsStage.Start(store => store.QuartersGameData.ListGoods![0].Goods!.AddRange([
            GoodsStage.Lot("sell", "VH01", 1, 62.1, income: 1234.4, experience: 15),
            GoodsStage.Lot("ready", "VH03", 2, 30, agoMinutes: 31)]));
        s.Place.CurQuarterTown = "KP1";
        var detail = Timer(s, "sell").DetailGoods!;

        s.H.TapWorld(GoodsStage.Stalls[0]);
        Assert.True(detail.ActiveSelf);
        Assert.Equal("1,234", s.H.Text("Goods/sell/DetailGoods/GoldText"));
        Assert.Equal("15", s.H.Text("Goods/sell/DetailGoods/ExperenceText"));
        s.H.Step();
        Assert.Equal("1:02:05", s.H.Text("Goods/sell/DetailGoods/TimeText"));
        s.H.TapWorld(GoodsStage.Stalls[0]);
        Assert.False(detail.ActiveSelf);
        // Opening and closing the detail panel must not harvest goods that are still selling.
        Assert.Empty(s.SentAfterSettling("UserHarvestGoods"));

        // The second tap comes before any reply, and still only one message may go out.
        s.H.TapWorld(GoodsStage.Stalls[1]);
        s.H.TapWorld(GoodsStage.Stalls[1]);

        var sent = s.SentAfterSettling("UserHarvestGoods");
        Assert.Single(sent);
        Assert.Equal("ready", sent[0].GetProperty("idG").GetString());
        Assert.Equal("VH03", sent[0].GetProperty("kindGoods").GetString());
        Assert.Equal("KP1", sent[0].GetProperty("cur").GetString());
        Assert.Equal(2, sent[0].GetProperty("pos").GetInt32());
        // The flag reads the other way from its name: it is true while the goods have not been
        // harvested and turns false with the harvest. The collider goes too, so the goods no
        // longer take taps.
        Assert.False(Timer(s, "ready").isHarvested);
        Assert.Null(s.Goods("ready")!.GetComponent<BoxCollider2D>());
    }

    [Fact]
    public void Taps_do_nothing_while_a_panel_is_open_or_when_the_goods_is_not_in_the_current_quarter()
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("ready", "VH03", 1, 30, agoMinutes: 31)));
        // The lot stands in KP1. The first tap fails because the player is in KP2, the second
        // because a panel is open although the quarter is right.
        s.Place.CurQuarterTown = "KP2";
        s.H.TapWorld(GoodsStage.Stalls[0]);
        s.Place.CurQuarterTown = "KP1";
        s.H.OpenPanel();
        s.H.TapWorld(GoodsStage.Stalls[0]);

        Assert.Empty(s.SentAfterSettling("UserHarvestGoods"));
        // Still true means that no harvest was started.
        Assert.True(Timer(s, "ready").isHarvested);
        Assert.False(Timer(s, "ready").DetailGoods!.ActiveSelf);
    }

    [Theory]
    [InlineData(4, 3)] // a front stall's marker is over its own counter, not the stall behind
    [InlineData(3, 4)]
    [InlineData(2, 1)]
    [InlineData(5, 6)]
    public void A_tap_on_a_ready_stalls_marker_harvests_that_stall_and_not_its_ready_neighbour(int tapped, int neighbour)
    {
        // Both lots are ready, so a tap that reached the wrong stall would send the neighbour's id
        // and not simply nothing. The two kinds also differ in scale, 1.4 for VH15 and 0.5 for
        // VH01.
        using var s = GoodsStage.Start(store => store.QuartersGameData.ListGoods![0].Goods!.AddRange([
            GoodsStage.Lot("g" + tapped, "VH15", tapped, 30, agoMinutes: 31),
            GoodsStage.Lot("g" + neighbour, "VH01", neighbour, 30, agoMinutes: 31)]));
        s.Place.CurQuarterTown = "KP1";
        s.H.Step();
        var badge = s.Goods("g" + tapped)!.Transform.Find("HarvestBadge")!;
        Assert.True(badge.GameObject.ActiveInHierarchy);
        // The same place and size over every stall, whatever the goods' own scale.
        var expected = GoodsStage.Stalls[tapped - 1] + CountdownTimerOfGoods.MarkerOffset;
        Assert.Equal(expected.X, badge.Position.X, 3);
        Assert.Equal(expected.Y, badge.Position.Y, 3);
        // The lossy scale includes the parent's, so the badge must make up for the scale of the
        // goods it hangs on.
        Assert.Equal(CountdownTimerOfGoods.BadgeSize, badge.LossyScale.X, 3);

        s.H.TapWorld(expected);

        var sent = Assert.Single(s.SentAfterSettling("UserHarvestGoods"));
        Assert.Equal("g" + tapped, sent.GetProperty("idG").GetString());
        // True here means that the neighbour is still waiting for its harvest.
        Assert.True(Timer(s, "g" + neighbour).isHarvested);
    }

    [Fact]
    public void A_selling_stall_shows_its_time_left_over_its_counter_and_a_ready_one_the_star_instead()
    {
        // The selling lot on stall 3 has 15 seconds left, and the one on the stall beside it is
        // already ready, so both markers can be compared at once.
        using var s = GoodsStage.Start(store => store.QuartersGameData.ListGoods![0].Goods!.AddRange([
            GoodsStage.Lot("sell", "VH01", 3, 0.5, agoMinutes: 0.25),
            GoodsStage.Lot("ready", "VH01", 4, 30, agoMinutes: 31)]));
        s.Place.CurQuarterTown = "KP1";
        s.H.Step();
        var selling = Timer(s, "sell");
        Assert.NotNull(selling.Countdown);
        // Fifteen seconds less the first one counted at once.
        Assert.Equal("0:00:14", s.H.Text("Goods/sell/StallCountdown/CountdownText"));
        Assert.False(s.Goods("sell")!.Transform.Find("HarvestBadge")!.GameObject.ActiveInHierarchy);
        Assert.Null(Timer(s, "ready").Countdown);

        // A tap on the countdown is a tap on its own stall: the detail panel of that goods.
        s.H.TapWorld(GoodsStage.Stalls[2] + CountdownTimerOfGoods.MarkerOffset);
        Assert.True(selling.DetailGoods!.ActiveSelf);
        Assert.False(Timer(s, "ready").DetailGoods!.ActiveSelf);

        s.H.RunSeconds(4);
        Assert.Equal("0:00:10", s.H.Text("Goods/sell/StallCountdown/CountdownText"));
        // With the four seconds before, 15 have now passed and the rest of 14 is used up: the
        // countdown object goes and the star takes its place.
        s.H.RunSeconds(11);
        Assert.Null(selling.Countdown);
        Assert.True(s.Goods("sell")!.Transform.Find("HarvestBadge")!.GameObject.ActiveInHierarchy);
        // Neither the tap on the countdown nor turning ready may harvest by itself.
        Assert.Empty(s.SentAfterSettling("UserHarvestGoods"));
    }
}
