/*
 * Walks the player through home, the quarters, the market and the supermarket by clicking the
 * scene's buttons and tapping the world, then checks where the game ended up. AssertAt compares
 * place, camera, figure and the main controls in one call. EnterTown taps the way into the first
 * quarter and waits until Riding turns false, which a test needs before it uses a quarter button,
 * since those are off while the ride drives in. Each test starts a scene of its own.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Shell;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Tests.Shell;

public class NavigationTests
{
    private const string Bar = "Canvas/PanelKhuPhobtn";
    private const string Menu = "Canvas/PanelMenu";
    private const string GoHome = "Canvas/BtnGoHomeMarket";
    private const string Buttons = "Canvas/PanelKhuPhobtn/panelBtnKp/";

    /// <summary>
    /// The camera's z is expected to be -20 in each place, so callers pass x and y alone. A null
    /// figure skips the position check, as is needed while the ride is still moving the figure.
    /// </summary>
    private static void AssertAt(TownScene t, string place, Vector2 camera, Vector2? figure, bool quarterBar, bool menu, bool goHome)
    {
        Assert.Equal(place, t.Place);
        Assert.Equal(new Vector3(camera, -20), t.CameraAt);
        if (figure is { } f)
        {
            var at = t.Figure.Transform.Position;
            Assert.Equal(f, new Vector2(at.X, at.Y));
        }
        Assert.Equal(quarterBar, t.Shown(Bar));
        Assert.Equal(menu, t.Shown(Menu));
        Assert.Equal(goHome, t.Shown(GoHome));
    }

    /// <summary>
    /// A missing InitCharacters instance counts as not riding, so a wait on this ends at once in
    /// that case.
    /// </summary>
    private static bool Riding => InitCharacters.Instance?.IsMoveToQuarters ?? false;

    private static void EnterTown(TownScene t)
    {
        t.TapWorld(-21.6f, 0.9f);
        Assert.Equal("KP1", t.Place);
        t.H.RunUntil(() => !Riding, 2000);
    }

    [Fact]
    public void The_player_moves_between_every_place_with_the_real_buttons_and_taps()
    {
        using var t = TownScene.Start(openUpTo: 4);
        AssertAt(t, "Home", new(-30, 0), null, quarterBar: false, menu: true, goHome: false);

        t.TapWorld(-21.6f, 0.9f);
        AssertAt(t, "KP1", new(0, 0), null, quarterBar: true, menu: true, goHome: false);
        Assert.Equal("Button/khuphoable", t.SpriteOf(Buttons + "KP1"));
        // The figure's place is checked only after the ride has ended, since until then it is
        // still on its way.
        t.H.RunUntil(() => !Riding, 2000);
        var arrived = t.Figure.Transform.Position;
        Assert.Equal(new Vector2(-7.5f, -1.5f), new Vector2(arrived.X, arrived.Y));

        t.Click(Buttons + "KP3");
        // KP3's camera stands 60 to the right of KP1's and the figure keeps its offset of -7.5
        // from it: 60 - 7.5 = 52.5.
        AssertAt(t, "KP3", new(60, 0), new(52.5f, -1.5f), quarterBar: true, menu: true, goHome: false);
        Assert.Equal("Button/khuphoable", t.SpriteOf(Buttons + "KP3"));
        Assert.Equal("Button/khupho", t.SpriteOf(Buttons + "KP1"));
        var moto = t.Game.Values.Get<MotoRide>().Moto;
        // The ride may have no moto, so its place is checked only when there is one. It shares the
        // figure's x of 52.5 and stands half a unit lower, at -2 against -1.5.
        if (moto is not null) Assert.Equal(new Vector3(52.5f, -2, -9), moto.Transform.Position);

        t.Click(Buttons + "HomeBtn");
        AssertAt(t, "Home", new(-30, 0), new(-35, -0.5f), quarterBar: false, menu: true, goHome: false);
        // Going home takes the moto away and, as the next check shows, also returns the last
        // quarter's button to its plain sprite.
        Assert.Null(t.Game.Values.Get<MotoRide>().Moto);
        Assert.Equal("Button/khupho", t.SpriteOf(Buttons + "KP3"));

        t.Click(Menu + "/BtnMarket");
        AssertAt(t, "Market", new(-60, 0), new(-66, -1), quarterBar: false, menu: false, goHome: true);
        Assert.True(t.Shown("AllGameMarket"));

        t.Click(GoHome);
        AssertAt(t, "Home", new(-30, 0), new(-35, -0.5f), quarterBar: false, menu: true, goHome: false);
        Assert.False(t.Shown("AllGameMarket"));

        t.Click(Menu + "/BtnSupperMarket");
        AssertAt(t, "SMarket", new(-30, 20), new(-31, 18), quarterBar: false, menu: false, goHome: true);
        Assert.True(t.Shown("AllGameSupperMarket"));

        t.Click(GoHome);
        AssertAt(t, "Home", new(-30, 0), new(-35, -0.5f), quarterBar: false, menu: true, goHome: false);
        Assert.False(t.Shown("AllGameSupperMarket"));

        // The market is entered from a quarter this time, not from home, and must end in the same
        // state, with the quarter bar hidden.
        EnterTown(t);
        t.Click(Buttons + "KP2");
        t.Click(Menu + "/BtnMarket");
        AssertAt(t, "Market", new(-60, 0), new(-66, -1), quarterBar: false, menu: false, goHome: true);
        Assert.Empty(t.H.Log.Errors);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(11, 10)]
    public void The_quarter_bar_has_one_button_per_reachable_quarter(int openUpTo, int buttons)
    {
        using var t = TownScene.Start(openUpTo: openUpTo);
        EnterTown(t);
        // The comparison works both ways: with 4 reachable quarters KP1 to KP4 must show and KP5
        // to KP10 must not.
        for (var n = 1; n <= 10; n++) Assert.Equal(n <= buttons, t.Shown(Buttons + "KP" + n));
        Assert.True(t.Shown(Buttons + "HomeBtn"));
    }

    [Fact]
    public void Home_and_market_do_nothing_while_the_ride_drives_in_and_the_quarter_buttons_wait_for_its_arrival()
    {
        using var t = TownScene.Start(openUpTo: 4);
        // The real ride: clicked while it still drives in, the figure rides and the quarter buttons are off.
        t.TapWorld(-21.6f, 0.9f);
        Assert.True(Riding);

        t.Click(Buttons + "HomeBtn");
        t.Click(Menu + "/BtnMarket");
        t.Click(Buttons + "KP3");
        Assert.True(Riding);
        Assert.False(t.Screen.isEnableClickBtnKhuPho);
        // After three clicks the state is the one the entry tap left: still KP1, with the camera
        // at its centre and the same controls shown.
        AssertAt(t, "KP1", new(0, 0), null, quarterBar: true, menu: true, goHome: false);

        t.H.RunUntil(() => !Riding, 2000);
        Assert.True(t.Screen.isEnableClickBtnKhuPho);
        // The clicks on KP3 and home that were ignored during the ride now take effect, so it was
        // the ride that held them back.
        t.Click(Buttons + "KP3");
        Assert.Equal("KP3", t.Place);
        t.Click(Buttons + "HomeBtn");
        Assert.Equal("Home", t.Place);
    }

    [Fact]
    public void With_the_cart_flags_cleared_a_quarter_button_changes_the_place_and_stall_markers_but_not_the_view()
    {
        using var t = TownScene.Start(openUpTo: 4);
        EnterTown(t);
        t.Screen.isNavigateToOtherKp = false;
        // Both arrays get non-zero entries first, so that the zeros expected after the click prove
        // they were cleared.
        t.Town.number = [1, 1, 1, 1, 1, 1];
        t.Town.numberCollider = [1, 0, 1, 0, 1, 0];

        t.Click(Buttons + "KP2");

        Assert.Equal("KP2", t.Place);
        Assert.Equal(new int[6], t.Town.number);
        Assert.Equal(new int[6], t.Town.numberCollider);
        // The camera is still at KP1 and KP1's button still has the active sprite, although Place
        // already says KP2.
        Assert.Equal(new Vector3(0, 0, -20), t.CameraAt);
        Assert.Equal("Button/khuphoable", t.SpriteOf(Buttons + "KP1"));
    }

    [Theory]
    [InlineData("FortuneTeller", -38.8f, 0f, -30f, 0f)]
    [InlineData("GotoLocation1", -69.1f, 0.3f, -90f, 0f)]
    [InlineData("GotoLocation2", -81.4f, 0.2f, -90f, 20f)]
    public void The_tap_router_acts_on_the_named_objects(string name, float x, float y, float cameraX, float cameraY)
    {
        using var t = TownScene.Start();
        // Each spot must be in view before it can be tapped. GotoLocation1 is reached from the
        // market, and GotoLocation2 from the view at x -90 that GotoLocation1 leads to, hence the
        // extra tap.
        if (name != "FortuneTeller") t.Click(Menu + "/BtnMarket");
        if (name == "GotoLocation2") t.TapWorld(-69.1f, 0.3f);

        t.TapWorld(x, y);

        Assert.Equal(new Vector3(cameraX, cameraY, -20), t.CameraAt);
        var toast = Toast.Shown();
        // The fortune teller answers with a notice and leaves the camera at home, while the other
        // two move the camera and show no notice.
        if (name == "FortuneTeller")
        {
            Assert.Equal("Tao đây cho có xum tụ thôi, chứ không có chức năng gì!", toast?.Text);
            Assert.Equal(ToastColor.Magenta, toast?.Color);
        }
        else Assert.Null(toast);
    }

    [Fact]
    public void A_world_tap_under_an_open_panel_does_nothing()
    {
        using var t = TownScene.Start();
        t.H.OpenPanel();
        // These two spots react when no panel is open, the first by entering KP1 and the second
        // with a notice, so an unchanged place and no notice show that the panel held both taps
        // back.
        t.TapWorld(-21.6f, 0.9f);
        t.TapWorld(-38.8f, 0f);
        Assert.Equal("Home", t.Place);
        Assert.Null(Toast.Shown());
    }
}
