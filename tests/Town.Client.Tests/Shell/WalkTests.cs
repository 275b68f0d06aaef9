/*
 * Checks how a tap on the road makes the figure walk, turn and stop, and which taps start no walk.
 * Each test starts its own town scene, taps a world point through it and reads the figure's
 * TouchToMove, its body's velocity and the "moving" flag of its animator. Most targets are taken
 * relative to where the figure stands.
 */
using System.Numerics;
using Town.Client.Character;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Tests.Shell;

public class WalkTests
{
    private static TouchToMove Walk(TownScene t) => t.Figure.GetComponent<TouchToMove>() ?? throw new InvalidOperationException("the figure cannot walk");

    private static Vector2 At(TownScene t) => new(t.Figure.Transform.Position.X, t.Figure.Transform.Position.Y);

    [Fact]
    public void A_walk_straight_up_stops_on_the_first_step_past_the_target()
    {
        using var t = TownScene.Start();
        var start = At(t);
        var target = start + new Vector2(0, 0.4f);

        t.TapWorld(target.X, target.Y);
        Assert.True(Walk(t).isMoving);
        Assert.True(t.Figure.GetComponentInChildren<Animator>()!.GetBool("moving"));
        t.H.RunUntil(() => !Walk(t).isMoving, 200);

        var end = At(t);
        Assert.Equal(start.X, end.X, 3);
        // The walk ends on the first step that passes the target, so the end lies at or above it:
        // at most 4 * 0.02 = 0.08 too far, with 0.001 for rounding.
        Assert.InRange(end.Y, target.Y, target.Y + 4 * 0.02f + 0.001f);
        Assert.Equal(Vector2.Zero, t.Figure.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.False(t.Figure.GetComponentInChildren<Animator>()!.GetBool("moving"));
    }

    [Fact]
    public void The_figure_turns_towards_the_target_and_a_tap_during_a_walk_is_ignored()
    {
        using var t = TownScene.Start();
        var start = At(t);

        t.TapWorld(start.X + 6, start.Y - 1);
        Assert.Equal(180, t.Figure.Transform.EulerAngles.Y, 1);
        // Kept before the second tap, which points the other way; an unchanged touchPosition shows
        // that tap was dropped, not queued.
        var target = Walk(t).touchPosition;
        t.TapWorld(start.X - 3, start.Y);
        Assert.Equal(target, Walk(t).touchPosition);
        t.H.RunUntil(() => !Walk(t).isMoving, 400);
        Assert.InRange(Vector2.Distance(At(t), new Vector2(target.X, target.Y)), 0, 0.1f);

        // The position is read again because the figure has moved; the same tap to the left is now
        // obeyed, since the walk is over.
        t.TapWorld(At(t).X - 3, At(t).Y);
        Assert.Equal(0, t.Figure.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_walk_under_way_ends_where_the_main_screen_puts_the_figure()
    {
        using var t = TownScene.Start();
        var mover = t.Figure;

        // Walking right along the home street, the market button moves the figure: it stands in the market,
        // since the first step there finds the old target farther away.
        t.TapWorld(-22, -1.5f);
        t.H.Step(5);
        t.Click("Canvas/PanelMenu/BtnMarket");
        t.H.RunSeconds(2);
        Assert.False(Walk(t).isMoving);
        // Compared without tolerance: the old walk must not carry the figure even one step from
        // where the button put it.
        Assert.Equal(new Vector2(-66, -1), At(t));
        Assert.Equal(Vector2.Zero, mover.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.False(mover.GetComponentInChildren<Animator>()!.GetBool("moving"));
    }

    [Fact]
    public void No_walk_starts_while_the_figure_rides_into_the_town_or_off_the_road()
    {
        using var t = TownScene.Start();
        InitCharacters.Instance!.IsMoveToQuarters = true;
        t.TapWorld(-33, -1);
        Assert.False(Walk(t).isMoving);

        // With the flag cleared, only the place of the next tap, off the road, can be what refuses
        // the walk.
        InitCharacters.Instance.IsMoveToQuarters = false;
        t.TapWorld(-33, 3.5f);
        Assert.False(Walk(t).isMoving);
    }

    [Fact]
    public void A_click_on_a_button_over_the_road_belongs_to_the_button_and_starts_no_walk()
    {
        using var t = TownScene.Start();
        var road = t.H.WorldToScreen(new Vector2(-30, -1.5f));
        // Shows that the road does lie under this point, so the missing walk at the end is due to
        // the button alone.
        Assert.Equal("Roadside", t.Game.Physics.OverlapPoint(new Vector2(-30, -1.5f))?.Name);
        var button = t.Game.CreateObject("Over", t.Game.FindWithTag("Canvas")!.Transform, ui: true);
        var rect = (RectTransform)button.Transform;
        // Anchored to the canvas corner at zero, the button takes the tap's screen point as its
        // position.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = road;
        rect.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        t.H.Step();

        t.H.Tap(road);

        Assert.Equal(1, clicks);
        Assert.False(Walk(t).isMoving);
    }
}
