/*
 * Checks how pointer events become touch phases when frames and fixed steps do not line up. The
 * tests queue events, run frames of chosen lengths, and compare what TouchProbe counted or what
 * the input reports. TapTests uses FramePatterns too, so a change there affects both classes.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class TouchTests
{
    /// <summary>Frame lengths after the press: 0 s runs no fixed step, 0.04 s runs two.</summary>
    public static TheoryData<double[]> FramePatterns => new()
    {
        new[] { 0.02, 0.02, 0.02 },
        new[] { 0.0, 0.0, 0.04 },
        new[] { 0.04, 0.04, 0.04 },
        new[] { 0.0, 0.04, 0.0 },
        new[] { 0.0, 0.0, 0.0, 0.02 },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void A_tap_is_seen_begun_once_by_update_and_once_by_a_fixed_step(double[] frames)
    {
        using var h = GameHarness.StartEmpty();
        var probe = new GameObject("probe").AddComponent<TouchProbe>();
        h.Frame(0.02);
        h.PointerDown(new Vector2(100, 100));
        h.Frame(frames[0]);
        h.PointerUp(new Vector2(100, 100));
        // A frame with two fixed steps must not count the press twice, and a frame with none must
        // leave it for a later step.
        foreach (var f in frames.Skip(1)) h.Frame(f);
        h.Frame(0.02);
        Assert.Equal(1, probe.BeganInUpdate);
        Assert.Equal(1, probe.BeganInFixed);
        Assert.Contains(TouchPhase.Ended, probe.UpdatePhases);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_shows_began_then_ended()
    {
        using var h = GameHarness.StartEmpty();
        var probe = new GameObject("probe").AddComponent<TouchProbe>();
        h.Frame(0.02);
        h.PointerDown(new Vector2(5, 5));
        h.PointerUp(new Vector2(5, 5));
        h.Frame(0);
        h.Frame(0);
        // The two 0 s frames show Began and then Ended to Update; only this frame runs a fixed
        // step, which must still see Began.
        h.Frame(0.02);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], probe.UpdatePhases);
        Assert.Equal(1, probe.BeganInFixed);
        Assert.Equal(0, h.Game.Input.TouchCount);
    }

    [Fact]
    public void Positions_arrive_with_the_origin_at_the_bottom_left_and_moves_are_phased()
    {
        using var h = GameHarness.StartEmpty();
        h.Game.Input.PointerDown(0, 10, 700);
        h.Frame(0.02);
        // Raw input measures y from the top of the 800 high screen: 800 - 700 = 100.
        Assert.Equal(new Vector2(10, 100), h.Game.Input.GetTouch(0).Position);
        h.Frame(0.02);
        Assert.Equal(TouchPhase.Stationary, h.Game.Input.GetTouch(0).Phase);
        h.Game.Input.PointerMove(0, 30, 700);
        h.Frame(0.02);
        var t = h.Game.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (t.Phase, t.DeltaPosition));
    }
}
