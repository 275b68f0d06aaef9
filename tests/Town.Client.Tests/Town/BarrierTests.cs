/*
 * Tests the barriers that close off the plots of a quarter, from the tap on one to the server
 * reply that removes it. The tests start a town scene, walk to a quarter, tap at world positions
 * and read the panel, the store and the scene objects. Those that look at traffic connect a
 * TownSocket, read the commands the client sent and feed replies back. Quarters and positions
 * count from 1, while the lists behind them count from 0 and ListTown begins with the second
 * quarter.
 */
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Client.Tests.Shell;
using Town.Client.Town;
using Town.Engine;

namespace Town.Client.Tests.Town;

public class BarrierTests
{
    private const string Buttons = "Canvas/PanelKhuPhobtn/panelBtnKp/";
    private const string Panel = "Canvas/panelOpen";
    private const string Rows = "Canvas/panelOpen/Dialog/Rows/";
    private const string Confirm = "Canvas/panelOpen/Dialog/BtnClickOpenPlan";
    private const string Close = "Canvas/panelOpen/Dialog/BtnClosePanelOpen";

    // Three columns of two: odd positions in the back row, even ones in front of them.
    private static readonly System.Numerics.Vector2[] Stall =
        [new(-7.25f, 1.1f), new(-7.25f, -0.6f), new(-2.25f, 1.1f), new(-2.25f, -0.6f), new(2.75f, 1.1f), new(2.75f, -0.6f)];

    /// <summary>Enters the town and switches to quarter <paramref name="n"/>.</summary>
    private static void GoToQuarter(TownScene t, int n)
    {
        // This tap takes the character to the quarters. The loop then waits until the quarter
        // buttons are enabled and the walk is over, as a click made earlier might not count.
        // Arrival is in KP1, so only higher numbers need a button.
        t.TapWorld(-21.6f, 0.9f);
        t.H.RunUntil(() => t.Screen.isEnableClickBtnKhuPho && !(global::Town.Client.Character.InitCharacters.Instance?.IsMoveToQuarters ?? false), 2000);
        if (n > 1) t.Click(Buttons + "KP" + n);
        Assert.Equal("KP" + n, t.Place);
    }

    private static void TapStall(TownScene t, int n, int position)
    {
        // The x of quarter 2, position 4, is 30 - 2.25 = 27.75.
        var origin = t.Store.PositionQuarters[n - 1];
        t.TapWorld(origin.X + Stall[position - 1].X, origin.Y + Stall[position - 1].Y);
    }

    /// <summary>
    /// Destroyed children are left out, so the names are those of the barriers still standing.
    /// </summary>
    private static string[] BarriersUnder(TownScene t, int n) =>
        t.H.Find("BarrierParent" + n).Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToArray();

    private static string OpenReply(int position, string quarter) =>
        $"{{\"kind\":\"UserOpenBarrier\",\"data\":{{\"id\":\"u1\",\"token\":\"t1\",\"position\":{position},\"curquarter\":\"{quarter}\"}}}}";

    [Fact]
    public void Open_quarters_lose_their_barrier_objects_and_the_first_closed_quarter_keeps_all_six()
    {
        // The limit is exclusive: with 4, quarters 2 and 3 are open and quarter 4 is the first
        // closed one.
        using var t = TownScene.Start(openUpTo: 4);
        Assert.Empty(BarriersUnder(t, 2));
        Assert.Empty(BarriersUnder(t, 3));
        Assert.Equal(["Barrier1", "Barrier2", "Barrier3", "Barrier4", "Barrier5", "Barrier6"], BarriersUnder(t, 4));
        // Child 3 is Barrier4. Quarter 4 starts at x = 90, so it stands at 90 - 2.25 = 87.75, and
        // at depth -1.
        var b4 = t.H.Find("BarrierParent4").Transform.GetChild(3).Position;
        Assert.Equal(new System.Numerics.Vector3(90 + Stall[3].X, Stall[3].Y, -1), b4);
    }

    [Fact]
    public void A_barrier_tap_shows_the_plot_with_its_quarter_position_price_and_level_and_a_low_level_is_refused_without_sending()
    {
        // Level 5 is one below the 6 this plot asks for, the nearest value that is still refused.
        using var t = TownScene.Start(level: 5);
        GoToQuarter(t, 2);

        TapStall(t, 2, 4);

        Assert.True(t.Shown(Panel));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.Equal("2", t.H.Text(Rows + "Quarter/Value"));
        Assert.Equal("4", t.H.Text(Rows + "Position/Value"));
        Assert.Equal("2400", t.H.Text(Rows + "Price/Value"));
        Assert.Equal("6", t.H.Text(Rows + "Level/Value"));

        t.Click(Confirm);
        Assert.Equal("Không đủ cấp để nâng cấp!", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Magenta, Toast.Shown()?.Color);
        // The refusal also disables the button but leaves the panel up, so the player has to close
        // it.
        Assert.False(t.H.Find(Confirm).GetComponent<Button>()!.Interactable);
        Assert.True(t.Shown(Panel));

        t.Click(Close);
        Assert.False(t.Shown(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // The flag being true means that a barrier tap may open the panel again; the close button
        // restores it.
        Assert.True(t.Screen.isOpenPanelOpenPlan);
    }

    [Fact]
    public void Barrier_taps_do_nothing_while_a_panel_is_open_or_the_plot_panel_already_shows()
    {
        using var t = TownScene.Start(level: 30);
        GoToQuarter(t, 2);

        // Two separate conditions hold a tap back, and each is tried alone: first another open
        // panel, then the plot panel's own gate.
        var cover = t.H.OpenPanel();
        TapStall(t, 2, 2);
        Assert.False(t.Shown(Panel));
        t.H.ClosePanel(cover);

        TapStall(t, 2, 2);
        Assert.True(t.Shown(Panel));
        // Hidden by other means than its close button, the plot panel leaves the stack but its gate stays shut.
        t.H.ClosePanel(t.H.Find(Panel));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // No panel is open now, so only the gate can stop this tap. The panel text and
        // PositionOnClick still say 2, not 5.
        TapStall(t, 2, 5);
        Assert.Equal("2", t.H.Text(Rows + "Position/Value"));
        Assert.Equal(2, t.Screen.PositionOnClick);
    }

    [Fact]
    public void In_the_first_quarter_no_tap_opens_the_plot_panel()
    {
        // Level 30 rules out a low level as the reason why nothing opens.
        using var t = TownScene.Start(level: 30);
        GoToQuarter(t, 1);
        for (var p = 1; p <= 6; p++) TapStall(t, 1, p);
        t.TapWorld(0, -1.5f);
        Assert.False(t.Shown(Panel));
        Assert.Equal(0, t.Screen.PositionOnClick);
    }

    [Fact]
    public async Task The_confirm_button_sends_one_opening_per_panel_opening()
    {
        using var t = TownScene.Start(level: 30);
        await using var socket = await TownSocket.ConnectAsync(t);
        GoToQuarter(t, 2);

        TapStall(t, 2, 4);
        t.Click(Confirm);
        // The repeated click must send nothing. Closing the panel and tapping another barrier
        // allows one more send.
        t.Click(Confirm);
        t.Click(Close);
        TapStall(t, 2, 6);
        t.Click(Confirm);
        t.Click(Confirm);
        // Sent last as a marker. After the two openings have been read, the next kind must be
        // UpdateLevel, which proves that the repeated clicks sent nothing in between.
        HandleSendDataWS.SendUpdateLevel();

        Assert.Equal("{\"kind\":\"UserOpenBarrier\",\"uid\":\"u1\",\"token\":\"t1\",\"position\":4,\"curquarter\":\"KP2\"}", await socket.NextTextAsync());
        Assert.Equal("{\"kind\":\"UserOpenBarrier\",\"uid\":\"u1\",\"token\":\"t1\",\"position\":6,\"curquarter\":\"KP2\"}", await socket.NextTextAsync());
        Assert.Equal(["UpdateLevel"], await socket.KindsUntilAsync("UpdateLevel"));
    }

    [Fact]
    public async Task The_opening_reply_removes_that_barrier_closes_the_panel_asks_for_the_gold_and_the_next_quarter_becomes_reachable()
    {
        using var t = TownScene.Start(level: 30);
        await using var socket = await TownSocket.ConnectAsync(t);
        GoToQuarter(t, 2);
        Assert.False(t.Shown(Buttons + "KP3"));

        TapStall(t, 2, 4);
        t.Click(Confirm);
        // The reply drives the change: the barrier goes and the panel closes when the server
        // confirms, not when the button is clicked.
        await socket.ReplyAsync(OpenReply(4, "KP2"), () => !t.Shown(Panel));

        Assert.Equal(["Barrier1", "Barrier2", "Barrier3", "Barrier5", "Barrier6"], BarriersUnder(t, 2));
        Assert.Equal(["UserOpenBarrier", "UpdateGold"], await socket.KindsUntilAsync("UpdateGold"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // Entry 0 is quarter 2 and barrier 3 is position 4, so the stored state has to change
        // along with the scene.
        Assert.True(t.Store.QuartersApi.ListTown![0].Barriers![3].IsOpened);

        // Opens the remaining five one by one. The KP3 button is expected only once all six plots
        // of KP2 are open.
        foreach (var p in new[] { 1, 2, 3, 5, 6 })
            await socket.ReplyAsync(OpenReply(p, "KP2"), () => BarriersUnder(t, 2).All(b => b != "Barrier" + p));
        // Gives the scene a step to bring its quarter buttons up to date before they are checked.
        t.H.Step();

        Assert.Empty(BarriersUnder(t, 2));
        Assert.True(t.Shown(Buttons + "KP3"));
        Assert.False(t.Shown(Buttons + "KP4"));
        Assert.Equal(6, BarriersUnder(t, 3).Length);
        t.Click(Buttons + "KP3");
        Assert.Equal("KP3", t.Place);
    }

    [Fact]
    public void Drop_targets_and_markers_go_on_the_free_positions_of_the_current_quarter_only()
    {
        using var t = TownScene.Start(level: 30, fill: store =>
        {
            // Opens positions 1 to 4 and leaves 5 and 6 behind barriers. With goods on 1 and 3,
            // only 2 and 4 are free.
            foreach (var b in store.QuartersApi.ListTown![0].Barriers!.Take(4)) b.IsOpened = true;
            store.QuartersGameData.ListGoods = Enumerable.Range(1, 10).Select(n => new SingleGoods
            {
                Quarter = "KP" + n,
                Goods = n == 2 ? [new BaseGoods { ID = "g-1", Position = 1 }, new BaseGoods { ID = "g-3", Position = 3 }] : [],
            }).ToList();
        });
        // The stored goods also get their scene objects under the quarter's parent, named by id.
        foreach (var id in new[] { "g-1", "g-3" }) t.Game.CreateObject(id, t.H.Find("Goods2").Transform);
        GoToQuarter(t, 2);

        t.Town.AddGoodsCollider();
        t.Town.AddArrowForGoods();
        t.H.Step();

        var targets = t.H.Find("GoodsCollider").Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(["GoodsCollider2", "GoodsCollider4"], targets.Select(g => g.Name));
        // 30 - 7.25 = 22.75, compared to three decimals because the sum is in floating point.
        Assert.Equal(30 + Stall[1].X, targets[0].Transform.Position.X, 3);
        Assert.Equal(2, t.H.Find("ArrowGoods").Transform.ChildCount);
        // One entry per position: 0 is free, 1 is taken or still closed. Goods account for
        // positions 1 and 3, barriers for 5 and 6.
        Assert.Equal([1, 0, 1, 0, 1, 1], t.Town.numberCollider);

        t.Town.DestroyGoodsCollider();
        t.Town.DestroyArrowForGoods();
        // The child counts are read after a step, once the removals have taken effect.
        t.H.Step();
        Assert.Equal(0, t.H.Find("GoodsCollider").Transform.ChildCount);
        Assert.Equal(0, t.H.Find("ArrowGoods").Transform.ChildCount);
    }
}
