/*
 * Checks how open panels and a changing view decide who gets a tap or the Esc key. OpenBoth stacks
 * the quality panel over the plot panel, and TownHeard then probes with a tap on the fortune
 * teller whether the town still receives taps. The last two tests tap the same screen point twice:
 * the first tap changes the view, and only the second may act on what has come to stand there.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.Shell;

/// <summary>The real panels of the game scene on the panel stack, and taps that open something.</summary>
public class PanelStackTests
{
    private const string Plot = "Canvas/panelOpen";
    private const string PlotClose = "Canvas/panelOpen/Dialog/BtnClosePanelOpen";
    private const string Quality = "Canvas/PanelQuality";
    private const string QualityClose = "Canvas/PanelQuality/Dialog/BtnCloseQuality";
    private static readonly Vector2 FortuneTeller = new(-38.8f, 0f);

    /// <summary>
    /// Hearing is measured by the rise of the delivered-tap counter and must agree with the notice
    /// on screen. The wait at the end is part of the probe: a notice left over from one call would
    /// be taken for an answer in the next.
    /// </summary>
    private static bool TownHeard(TownScene t)
    {
        var before = t.Game.Taps.Delivered;
        t.TapWorld(FortuneTeller.X, FortuneTeller.Y);
        var heard = t.Game.Taps.Delivered > before;
        Assert.Equal(heard, Toast.Shown() is not null);
        t.H.RunSeconds(3.1); // the fortune teller's notice goes
        return heard;
    }

    private static void OpenBoth(TownScene t)
    {
        // The order matters: the plot panel opens first, so the quality panel ends on top, which
        // the last check confirms.
        t.Screen.OpenMoreQuarter("KP2", "Barrier3");
        t.Game.FindObjectOfType<Setting>()!.OnClickBtnSetting(); // opened from over the plot panel
        t.H.Step();
        Assert.True(t.Shown(Plot));
        Assert.True(t.Shown(Quality));
        Assert.Same(t.H.Find(Quality), t.Game.Panels.Top?.GameObject);
    }

    /// <summary>
    /// Closing the top panel first leaves the plot panel on top; closing the lower one first leaves
    /// the quality panel there. One panel still open is enough to keep taps from the town.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taps_reach_the_town_only_when_both_open_panels_are_closed_in_either_order(bool topFirst)
    {
        using var t = TownScene.Start(level: 30);
        Assert.True(TownHeard(t));
        OpenBoth(t);
        Assert.False(TownHeard(t));

        t.H.PressButton(topFirst ? QualityClose : PlotClose);
        t.H.Step();
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        Assert.False(TownHeard(t));
        Assert.Same(t.H.Find(topFirst ? Plot : Quality), t.Game.Panels.Top?.GameObject);

        t.H.PressButton(topFirst ? PlotClose : QualityClose);
        t.H.Step();
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.True(TownHeard(t));
        Assert.True(t.Screen.isOpenPanelOpenPlan);
        Assert.Empty(t.H.Log.Errors);
    }

    [Fact]
    public void Esc_closes_the_topmost_panel_and_then_the_one_beneath_and_the_loading_overlay_keeps_it_from_both()
    {
        using var t = TownScene.Start(level: 30);
        OpenBoth(t);
        t.Screen.ShowLoading();
        t.H.Step();

        // The overlay shields both panels, so this key press must close neither of them.
        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.True(t.Shown(Quality));
        Assert.True(t.Shown(Plot));

        t.Screen.HideLoading();
        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.False(t.Shown(Quality));
        Assert.True(t.Shown(Plot));
        Assert.True(HandleAllButtonGame.IsCanvasOn);

        // One press closes one panel, so the lower one needs a press of its own, and IsCanvasOn
        // falls only with the last.
        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.False(t.Shown(Plot));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Fact]
    public void The_tap_that_enters_the_town_does_not_also_act_in_the_quarter_that_appears_under_it()
    {
        using var t = TownScene.Start();
        var entry = new Vector2(-21.6f, 0.9f);
        var screen = t.H.WorldToScreen(entry);
        // Whatever stands in the first quarter under the same spot of the screen, in front of all else.
        var inQuarter = t.H.ScreenToWorld(screen) - new Vector2(-30, 0);
        // Home's camera is at x -30 and KP1's at 0, so the same screen spot moves from world x
        // -21.6 to 8.4, and the probe is placed there.
        var probe = t.Game.CreateObject("Probe");
        probe.Transform.Position = new Vector3(inQuarter, -15);
        probe.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var taps = 0;
        t.Game.Taps.Route("Probe", _ => taps++, t.Screen);

        t.H.Tap(screen);
        Assert.Equal("KP1", t.Place);
        Assert.Equal(0, taps);

        // The second tap does reach the probe, which proves that the zero before it was not just a
        // probe in the wrong place.
        t.H.Tap(screen);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_tap_that_enters_the_shop_does_not_also_buy_the_goods_that_appears_under_it()
    {
        // The store gets a single item, VH06, so the shelf has goods that a tap can buy.
        using var t = TownScene.Start(fill: store => store.BaseGoodsMarketLv1 =
            [new BaseGoods { ID = "VH06", Kind = new KindGoods { Kind = "VH06", NameGoods = "Dâu", Level = 1 }, Price = 10 }]);
        t.Click("Canvas/PanelMenu/BtnMarket");
        // A spot of the shop's door where the shop's shelf "VH06" will stand once the view is inside.
        var screen = t.H.WorldToScreen(new Vector2(-57, 1.55f));

        t.H.Tap(screen);
        Assert.Equal(new Vector3(-90, 0, -20), t.CameraAt);
        Assert.False(t.Shown("Canvas/ShopPanels/PanelBuyGoods"));
        Assert.False(HandleAllButtonGame.IsCanvasOn);

        // The unchanged screen point now opens the buying panel, so the shelf really was under the
        // first tap's spot.
        t.H.Tap(screen);
        Assert.True(t.Shown("Canvas/ShopPanels/PanelBuyGoods"));
        Assert.Equal("VH06", t.Game.Taps.Last?.Name);
    }
}
