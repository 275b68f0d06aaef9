/*
 * Checks how a press on the screen becomes a tap on a world object: which object gets it, when the
 * routes for its name run, and when controls or open panels keep it away. World starts a harness
 * with a camera, Box adds a square collider with a TapRecorder, and the tests send pointer input
 * and then read the recorders, the routes and the panel stack. Box sizes and positions decide
 * which object lies under a tap, so changing them changes the expected results.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class TapTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it. The camera stands at z -20, so of two
    /// overlapping boxes the one with the lower z is nearer to it.
    /// </summary>
    private static GameHarness World()
    {
        var h = GameHarness.StartEmpty();
        var camera = h.Game.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 0, -20);
        camera.AddComponent<Camera>();
        h.Step();
        return h;
    }

    /// <summary>
    /// The size is the full edge, centred on the position: 2 at x = 1 covers x from 0 to 2.
    /// </summary>
    private static TapRecorder Box(GameHarness h, string name, Vector3 at, float size = 2)
    {
        var go = h.Game.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return go.AddComponent<TapRecorder>();
    }

    [Theory]
    [MemberData(nameof(TouchTests.FramePatterns), MemberType = typeof(TouchTests))]
    public void A_tap_on_two_overlapping_objects_reaches_only_the_topmost_and_its_routes_once(double[] frames)
    {
        using var h = World();
        // The far box covers x from -1 to 1 and the near one 0 to 2, so 0.5 lies in both and -0.5
        // only in the far one.
        var far = Box(h, "far", new Vector3(0, 0, 0));
        var near = Box(h, "near", new Vector3(1, 0, -1));
        var routed = new List<string>();
        var owner = h.Game.CreateObject("router").AddComponent<TapRecorder>();
        h.Game.Taps.Route("far", t => routed.Add("far"), owner);
        h.Game.Taps.Route("near", t => routed.Add("near " + t.WorldPoint.X), owner);
        h.Step();

        var overlap = h.WorldToScreen(new Vector2(0.5f, 0));
        h.PointerDown(overlap);
        // The release follows the first frame, so a pattern starting with 0 s has the finger up
        // again before any fixed step has run.
        h.Frame(frames[0]);
        h.PointerUp(overlap);
        foreach (var f in frames.Skip(1)) h.Frame(f);

        Assert.Single(near.Taps);
        Assert.Empty(far.Taps);
        Assert.Equal(["near 0.5"], routed);
        Assert.Same(near.GameObject.GetComponent<BoxCollider2D>(), h.Game.Taps.Last?.Collider);

        // Where nothing covers it, the far box and its route do answer, which shows that the near
        // box kept the first tap from them.
        h.TapWorld(new Vector2(-0.5f, 0));
        Assert.Single(far.Taps);
        Assert.Equal(["near 0.5", "far"], routed);
        Assert.Single(near.Taps);
    }

    [Fact]
    public void A_tap_on_a_screen_control_an_empty_spot_or_a_second_finger_reaches_no_object()
    {
        using var h = World();
        // Covers -10 to 10 on both axes, so the tap at x = 30 below falls outside it.
        var box = Box(h, "box", Vector3.Zero, size: 20);
        var canvas = Ui.Canvas(h.Game);
        Ui.Rect(canvas.Transform, "Button", new Vector2(0, 0), new Vector2(200, 100));
        h.Step();

        h.Tap(new Vector2(100, 50));
        Assert.Empty(box.Taps);

        h.TapWorld(new Vector2(30, 0));
        Assert.Empty(box.Taps);

        // While the first finger holds on the world, a second one beginning is no tap.
        h.PointerDown(new Vector2(800, 400));
        h.Step();
        h.PointerDown(new Vector2(900, 400), id: 1);
        h.Step();
        // The one tap comes from the first finger, which is still down: a tap counts at the press
        // and does not wait for the release.
        Assert.Single(box.Taps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_panels_closed_in_either_order_let_taps_through_only_when_both_are_closed(bool firstClosesFirst)
    {
        using var h = World();
        var box = Box(h, "box", Vector3.Zero, size: 20);
        var first = h.Game.CreateObject("First");
        var second = h.Game.CreateObject("Second");
        // One panel starts active and the other inactive, so Show has to work for both.
        second.SetActive(false);

        h.Game.Panels.Show(first);
        h.Game.Panels.Show(second);
        Assert.Equal([first, second], h.Game.Panels.Open);
        Assert.Same(second, h.Game.Panels.Top?.GameObject);
        Assert.True(second.ActiveSelf);

        h.TapWorld(Vector2.Zero);
        // Hiding the lower panel must leave the upper one on top, and hiding the upper one must
        // uncover the lower; either way one stays open and blocks the world.
        h.Game.Panels.Hide(firstClosesFirst ? first : second);
        Assert.Same(firstClosesFirst ? second : first, h.Game.Panels.Top?.GameObject);
        h.TapWorld(Vector2.Zero);
        Assert.Empty(box.Taps);

        h.Game.Panels.Hide(firstClosesFirst ? second : first);
        Assert.False(h.Game.Panels.IsAnyOpen);
        h.TapWorld(Vector2.Zero);
        Assert.Single(box.Taps);
    }

    [Fact]
    public void A_panel_leaves_the_stack_however_it_goes_and_comes_back_on_top_when_shown_again()
    {
        using var h = World();
        var screen = h.Game.CreateObject("Screen");
        var inner = h.Game.CreateObject("Inner", screen.Transform);
        var overlay = h.Game.CreateObject("Overlay");
        var other = h.Game.CreateObject("Other");
        h.Game.Panels.Show(inner);
        h.Game.Panels.Show(overlay);
        h.Game.Panels.Show(other);

        h.Game.Destroy(overlay); // at once, though the object goes only at the frame's end
        Assert.Equal([inner, other], h.Game.Panels.Open);
        // Only the parent is switched off, yet the inner panel must leave the stack, because it is
        // no longer active in the scene.
        screen.SetActive(false);
        Assert.Equal([other], h.Game.Panels.Open);
        screen.SetActive(true); // a modal panel is modal whoever shows it
        Assert.Equal([other, inner], h.Game.Panels.Open);
        // The test never adds ModalPanel itself and relies on Show having put it there. Disabling
        // that component takes the panel off the stack while its object stays active.
        other.GetComponent<ModalPanel>()!.Enabled = false;
        h.Step();
        Assert.Equal([inner], h.Game.Panels.Open);
        h.Game.Panels.Show(other);
        h.Game.Panels.Show(inner); // shown again while open: to the top
        Assert.Equal([other, inner], h.Game.Panels.Open);
    }

    [Fact]
    public void What_a_tap_opens_takes_nothing_from_it_and_a_route_ends_with_its_owner()
    {
        using var h = World();
        var box = Box(h, "box", Vector3.Zero);
        var panel = h.Game.CreateObject("Panel");
        panel.SetActive(false);
        // Opens the panel in the middle of the tap, after the box's own handler is called and
        // before the route for its name would run.
        box.OnTapped = () => h.Game.Panels.Show(panel);
        var after = new List<WorldTap>();
        var owner = h.Game.CreateObject("owner").AddComponent<TapRecorder>();
        h.Game.Taps.Route("box", after.Add, owner);

        h.TapWorld(Vector2.Zero);
        Assert.Single(box.Taps);
        Assert.Empty(after); // the panel the object opened took the rest of the tap

        h.Game.Panels.Hide(panel);
        box.OnTapped = null;
        // A disabled owner only silences its route: enabling it again brings the route back, while
        // destroying it removes the name for good.
        owner.Enabled = false;
        h.TapWorld(Vector2.Zero);
        Assert.Empty(after);
        owner.Enabled = true;
        h.TapWorld(Vector2.Zero);
        Assert.Single(after);

        h.Game.Destroy(owner.GameObject);
        h.TapWorld(Vector2.Zero);
        Assert.Single(after);
        Assert.DoesNotContain("box", h.Game.Taps.RoutedNames);
        // The box heard all four taps: the one that opened the panel, and those with the owner
        // disabled, enabled and destroyed.
        Assert.Equal(4, box.Taps.Count);
    }

    [Fact]
    public void A_panel_a_tap_opens_under_the_finger_is_not_pressed_by_that_tap()
    {
        using var h = World();
        var box = Box(h, "box", Vector3.Zero);
        var canvas = Ui.Canvas(h.Game);
        // The panel fills the 1600 by 800 screen, and its button spans 700 to 900 by 350 to 450,
        // so it lies under the screen centre, where the world origin shows.
        var panel = Ui.Rect(canvas.Transform, "Panel", Vector2.Zero, new Vector2(1600, 800)).GameObject;
        var button = Ui.Rect(panel.Transform, "Button", new Vector2(700, 350), new Vector2(200, 100)).GameObject.AddComponent<ClickCounter>();
        panel.SetActive(false);
        box.OnTapped = () => h.Game.Panels.Show(panel);
        h.Step();

        h.TapWorld(Vector2.Zero);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0, button.Count);

        // A tap of its own presses it.
        h.Tap(new Vector2(800, 400));
        Assert.Equal(1, button.Count);
        Assert.Single(box.Taps);
    }

    [Fact]
    public void The_pointer_is_over_something_tappable_only_on_a_live_control_or_a_tappable_object_the_world_offers()
    {
        using var h = World();
        Box(h, "handled", new Vector3(-4, 0, 0));
        var routedBox = h.Game.CreateObject("routed");
        routedBox.Transform.Position = new Vector3(4, 0, 0);
        routedBox.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var plain = h.Game.CreateObject("plain");
        plain.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var owner = h.Game.CreateObject("router").AddComponent<TapRecorder>();
        h.Game.Taps.Route("routed", _ => { }, owner);
        // The route still exists, but with pointing off it must not make the plain box count as
        // tappable under the pointer.
        h.Game.Taps.Route("plain", _ => { }, owner, pointing: false);
        var canvas = Ui.Canvas(h.Game);
        var button = Ui.Rect(canvas.Transform, "Button", new Vector2(0, 0), new Vector2(200, 100)).GameObject.AddComponent<Button>();
        Ui.Rect(canvas.Transform, "Label", new Vector2(1400, 0), new Vector2(200, 100));
        var panel = h.Game.CreateObject("Panel");
        panel.SetActive(false);
        h.Step();

        // Moves the pointer and lets eight steps pass before reading, so the answer belongs to the
        // new place.
        bool Over(Vector2 screen)
        {
            h.PointerMove(screen);
            h.Step(8);
            return h.Game.Taps.IsPointerOverTappable;
        }
        Vector2 At(float x) => h.WorldToScreen(new Vector2(x, 0));

        Assert.True(Over(At(-4)));
        Assert.True(Over(At(4)));
        Assert.False(Over(At(0)));
        Assert.False(Over(At(8)));
        Assert.True(Over(new Vector2(100, 50)));
        Assert.False(Over(new Vector2(1500, 50)));

        button.Interactable = false;
        Assert.False(Over(new Vector2(100, 50)));
        owner.Enabled = false;
        Assert.False(Over(At(4)));
        // The panel has no rectangle or image, so it is its place on the panel stack, not its
        // covering the pointer, that takes the box out of reach.
        h.Game.Panels.Show(panel);
        Assert.False(Over(At(-4)));
        h.Game.Panels.Hide(panel);
        Assert.True(Over(At(-4)));
    }
}
