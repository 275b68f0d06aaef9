/*
 * Exercises the panels, overlay, notices and buttons of the town scene through their visible
 * effects. Tests open a panel by a click or a direct call, step the harness so the change takes
 * hold, and then read what is shown, the harness's record of quits, quality changes and sounds,
 * and the static IsCanvasOn flag, which is expected to be off once nothing covers the town. The
 * spin test also needs a connected socket to see what is sent.
 */
using Town.Client.Character;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.Shell;

public class PanelTests
{
    private const string Error = "Canvas/PanelError";
    private const string ErrorTitle = "Canvas/PanelError/Dialog/TitleError";
    private const string ErrorClose = "Canvas/PanelError/Dialog/BtnClosePanelError";
    private const string Quality = "Canvas/PanelQuality";
    private const string QualityGroup = "Canvas/PanelQuality/Dialog/QualityGroup";

    /// <summary>
    /// Destroyed overlays are left out, so one that is already on its way out does not count as
    /// shown.
    /// </summary>
    private static int LoadingOverlays(TownScene t) =>
        t.Game.FindWithTag("Canvas")!.Transform.Children.Count(c => c.GameObject.Name == "Loading" && !c.GameObject.IsDestroyed);

    [Fact]
    public void The_lost_connection_shows_its_message_and_closing_it_quits_while_status_zero_only_closes()
    {
        using var t = TownScene.Start();
        var panels = GamePanels.Instance!;

        panels.ShowNotEnoughLelvel(12);
        Assert.Equal("Không đủ cấp độ để mua, cấp độ cần là: 12", t.H.Text(ErrorTitle));
        // No quit status has been set at this point, so closing the message only hides the panel
        // and the quit count stays at 0.
        t.Click(ErrorClose);
        Assert.False(t.Shown(Error));
        Assert.Equal(0, t.H.App.QuitCount);

        // The overlay is put up first to show that a lost connection removes it; otherwise it
        // would stay over the error message.
        t.Screen.ShowLoading();
        t.H.Step();
        t.Screen.DisconnectServer();
        t.H.Step();
        Assert.Equal(0, LoadingOverlays(t));
        Assert.True(t.Shown(Error));
        Assert.Equal("không thể kết nối server, hãy thoát ra login lại.", t.H.Text(ErrorTitle));
        Assert.Equal(GamePanels.StatusQuit, panels.StatusButtonPanelError);

        panels.ShowErrorCafe(); // a later message replaces the text; the status stays the caller's
        Assert.Equal("Không thể vào phòng hoặc phòng đủ người", t.H.Text(ErrorTitle));

        t.Click(ErrorClose);
        // The same close button now quits, once, because the status was StatusQuit. Closing also
        // sets the status back to 0, so a later message would not inherit the quit.
        Assert.Equal(1, t.H.App.QuitCount);
        Assert.Equal(0, panels.StatusButtonPanelError);
        Assert.False(t.Shown(Error));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Fact]
    public void The_loading_overlay_is_made_once_and_hiding_without_one_only_logs()
    {
        using var t = TownScene.Start();
        // Hiding with no overlay present must leave IsCanvasOn off, and whatever it logs is not an
        // error, as the last check of the test shows.
        t.Screen.HideLoading();
        Assert.False(HandleAllButtonGame.IsCanvasOn);

        t.Screen.ShowLoading();
        // The second call must neither add another overlay nor need a second hide: the single
        // HideLoading below is enough to turn IsCanvasOn off.
        t.Screen.ShowLoading();
        t.H.Step();
        Assert.Equal(1, LoadingOverlays(t));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        // This spot normally enters KP1, so staying at home shows that the overlay blocks world
        // taps.
        t.TapWorld(-21.6f, 0.9f);
        Assert.Equal("Home", t.Place);

        t.Screen.HideLoading();
        t.H.Step();
        Assert.Equal(0, LoadingOverlays(t));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        Assert.Null(t.Screen.loadingUI);
        Assert.Empty(t.H.Log.Errors);
    }

    [Fact]
    public void The_quality_chooser_filled_twice_has_two_buttons_a_level_and_choosing_one_applies_it_and_empties_it()
    {
        using var t = TownScene.Start();
        var levels = t.H.App.QualityLevels;

        t.Click("Canvas/PanelSetting/BtnSetting");
        // The click has already filled the chooser, and this direct call fills it again without
        // emptying it. Three levels would give six buttons, the whole list followed by the whole
        // list again.
        t.Game.FindObjectOfType<Setting>()!.ShowSettingGame();
        t.H.Step();
        Assert.True(t.Shown(Quality));
        Assert.True(HandleAllButtonGame.IsCanvasOn);
        var buttons = t.H.Find(QualityGroup).Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(2 * levels.Count, buttons.Count);
        Assert.Equal(levels.Concat(levels), buttons.Select(b => b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value));

        // Index 1 lies in the first of the two runs and stands for level 1, which is the level the
        // recorded change must name.
        t.H.Tap(((RectTransform)buttons[1].Transform).WorldRect.Center);
        t.H.Step();

        Assert.Equal([(1, true)], t.H.App.QualityChanges);
        Assert.False(t.Shown(Quality));
        Assert.False(HandleAllButtonGame.IsCanvasOn);
        // Choosing empties the group, so the next opening starts without old buttons. The group
        // itself must survive, which the following check confirms.
        Assert.Equal(0, t.H.Find(QualityGroup).Transform.ChildCount);
        Assert.Equal("QualityGroup", t.H.Find(QualityGroup).Name);
    }

    [Fact]
    public void The_quality_chooser_shows_each_level_once_inside_its_dialog_marks_the_current_one_and_a_click_applies_it()
    {
        using var t = TownScene.Start();
        var levels = t.H.App.QualityLevels;
        var current = t.H.App.QualityLevel;

        // The chooser is opened twice because buttons left from the first round would appear
        // doubled in the second. The first round ends with Esc, so closing without a choice must
        // clear them as well.
        for (var open = 0; open < 2; open++)
        {
            t.Click("Canvas/PanelSetting/BtnSetting");
            t.H.Step();
            var shown = t.H.Find(QualityGroup).Transform.Children.Select(c => c.GameObject).ToList();
            Assert.Equal(levels, shown.Select(b => b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value));
            var dialog = ((RectTransform)t.H.Find(Quality + "/Dialog").Transform).WorldRect;
            var title = ((RectTransform)t.H.Find(Quality + "/Dialog/Title").Transform).WorldRect;
            // Positions are compared as world rectangles, since the buttons, title and dialog have
            // different parents. A button has to be at least 180 by 80, lie in the dialog with
            // both corners and stay clear of the title.
            var rects = shown.Select(b => ((RectTransform)b.Transform).WorldRect).ToList();
            Assert.All(rects, r => Assert.True(r.Width >= 180 && r.Height >= 80 && dialog.Contains(r.Min) && dialog.Contains(r.Max) && !Overlap(r, title), $"a button at {r} in {dialog}"));
            // Skipping i + 1 entries pairs each button only with later ones, so no button is
            // compared with itself. Three buttons give the pairs 0-1, 0-2 and 1-2.
            Assert.All(rects.SelectMany((a, i) => rects.Skip(i + 1).Select(b => (a, b))), p => Assert.False(Overlap(p.a, p.b), $"{p.a} overlaps {p.b}"));
            Assert.Equal(Enumerable.Range(0, levels.Count).Select(i => i == current ? Setting.CurrentSprite : "Button/QualityBtn"),
                shown.Select(b => b.GetComponent<Image>()!.Sprite!.Path));
            if (open == 0)
            {
                // Closed without a choice: nothing changes.
                t.Game.Input.KeyPressed(InputKey.Escape);
                t.H.Step();
                Assert.False(t.Shown(Quality));
                Assert.False(HandleAllButtonGame.IsCanvasOn);
                Assert.Empty(t.H.App.QualityChanges);
            }
        }

        // The next level is taken, wrapping at the end, so that the choice differs from the
        // current one when there is more than one level. With three levels and current 2 it is (2
        // + 1) % 3 = 0. The panel is still open from the second round.
        var target = (current + 1) % levels.Count;
        t.H.Tap(((RectTransform)t.H.Find(QualityGroup).Transform.Children[target]).WorldRect.Center);
        t.H.Step();
        Assert.Equal([(target, true)], t.H.App.QualityChanges);
        Assert.False(t.Shown(Quality));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at x
    /// 10 and one starting at x 10 are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Esc_closes_the_topmost_panel_through_its_own_close_control_and_does_nothing_without_one()
    {
        using var t = TownScene.Start(level: 30, openUpTo: 3);
        // With no panel open Esc has nothing to close, and it must not quit the game either.
        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.Equal(0, t.H.App.QuitCount);

        t.Screen.OpenMoreQuarter("KP2", "Barrier3");
        // The error message opens after the plot panel and so lies on top; the first Esc has to
        // take it and leave the plot panel open.
        GamePanels.Instance!.ShowErrorCafe();
        t.H.Step();

        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.False(t.Shown(Error));
        Assert.True(t.Shown("Canvas/panelOpen"));

        t.Game.Input.KeyPressed(InputKey.Escape);
        t.H.Step();
        Assert.False(t.Shown("Canvas/panelOpen"));
        Assert.True(t.Screen.isOpenPanelOpenPlan);
        Assert.False(HandleAllButtonGame.IsCanvasOn);
    }

    [Fact]
    public void The_game_scene_starts_its_background_music_once_and_keeps_the_screen_awake()
    {
        using var t = TownScene.Start();
        // Several steps are run so that music started again in a later frame would appear as a
        // second entry. The filter drops other sounds from the comparison.
        t.H.Step(5);
        Assert.Equal(["Sounds/BackgroundMusic"], t.H.Audio.Played.Where(p => p.Contains("Background", StringComparison.Ordinal)));
        Assert.True(t.H.App.KeepScreenAwake);
        Assert.False(TouchSound.Instance!.IsPlayBg);
    }

    [Fact]
    public void The_feature_button_tells_that_it_is_coming()
    {
        using var t = TownScene.Start();
        t.Click("Canvas/PanelMenu/BtnFeature");
        Assert.Equal("Sắp Có", Toast.Shown()?.Text);
        Assert.Equal(ToastColor.Blue, Toast.Shown()?.Color);
        // The notice is gone after 3.1 s, so a test that looks for another one has to wait this
        // long.
        t.H.RunSeconds(3.1);
        Assert.Null(Toast.Shown());
    }

    [Fact]
    public void The_money_button_hides_the_gold_and_diamonds_and_shows_them_again_with_what_changed_meanwhile()
    {
        const string Panel = "Canvas/PlayerInfoPanel/";
        using var t = TownScene.Start();
        Assert.True(t.Shown(Panel + "PanelMoney"));

        t.Click(Panel + "BtnStartShowHideMoney");
        Assert.False(t.Shown(Panel + "PanelMoney"));
        // The button sits outside the panel it hides and must stay visible, or the money could not
        // be brought back.
        Assert.True(t.Shown(Panel + "BtnStartShowHideMoney"));
        Assert.True(t.Shown(Panel + "NameUser"));
        // The gold changes while its panel is hidden. The amount must still be taken in, and shown
        // with a thousands separator once the panel returns: 70000 becomes 70,000.
        HandleUserInfo.Instance!.UpdateGold("70000");
        t.H.Step();

        t.Click(Panel + "BtnStartShowHideMoney");
        Assert.True(t.Shown(Panel + "PanelMoney/Gold"));
        Assert.True(t.Shown(Panel + "PanelMoney/RedMoney"));
        Assert.Equal("70,000", t.H.Text(Panel + "PanelMoney/Gold/Amount"));
        Assert.Empty(t.H.Log.Errors);
    }

    [Fact]
    public async Task The_spin_button_asks_for_one_spin_and_rests_until_the_spin_is_told()
    {
        using var t = TownScene.Start();
        // The connection has to stand before the spin is asked for, since the request is read back
        // from this socket.
        await using var socket = await TownSocket.ConnectAsync(t);
        var canvas = t.Game.FindWithTag("Canvas")!;
        // The test makes its own button and hands it to the screen, so its Interactable flag can
        // be followed through the three calls.
        var wheel = t.Game.CreateObject("playWheel", canvas.Transform, ui: true).AddComponent<Button>();
        t.Screen.playWheel = wheel;

        t.Screen.PlaySpinGame();
        Assert.False(wheel.Interactable);
        t.Screen.EnableBtnPlaySpinGame();
        Assert.True(wheel.Interactable);
        t.Screen.DisableBtnPlaySpinGame();
        Assert.False(wheel.Interactable);

        // Three calls were made on the screen, but the kinds read from the socket come to a single
        // SpinWheel.
        Assert.Equal(["SpinWheel"], await socket.KindsUntilAsync("SpinWheel"));
    }
}
