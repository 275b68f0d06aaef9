/*
 * Checks when components receive their calls and how pausing, time scale and frame length affect
 * them. Most tests attach a LifecycleProbe, whose Journal records entries such as "Update@2", the
 * call and the frame count at that moment. Host components run test code from inside a chosen
 * phase of the frame, so objects can be added or destroyed midway. Frames advance when the harness
 * is told to, which makes the expected frame numbers exact.
 */
using Town.Testing;

namespace Town.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var h = GameHarness.StartEmpty();
        var go = new GameObject("probe");
        var p = go.AddComponent<LifecycleProbe>();
        // Both calls happen inside AddComponent, before any frame has run, hence frame 0.
        Assert.Equal(["Awake@0", "OnEnable@0"], p.Journal);

        h.Step();
        Assert.Equal(["Awake@0", "OnEnable@0", "Start@1", "FixedUpdate@1", "Update@1", "LateUpdate@1"], p.Journal);

        p.Journal.Clear();
        var killer = new GameObject("killer").AddComponent<ActionBehaviour>();
        // This also runs in the next frame, on an object already destroyed; the empty journal at
        // the end covers that repeat.
        killer.OnUpdate = () => h.Game.Destroy(go);
        h.Step();
        Assert.True(go.IsDestroyed);
        // The probe still ran its calls of the frame in which it was destroyed, and went away at its end.
        Assert.Equal(["FixedUpdate@2", "Update@2", "LateUpdate@2", "OnDisable@2", "OnDestroy@2"], p.Journal);
        Assert.Null(h.Game.Find("probe"));

        p.Journal.Clear();
        h.Step();
        Assert.Empty(p.Journal);
    }

    public static TheoryData<string, bool> AddAndDestroy => new()
    {
        // where the component is added and destroyed, and whether its whole object is destroyed
        { "between frames", false },
        { "between frames", true },
        { "Start", false },
        { "Start", true },
        { "an earlier Start", false },
        { "FixedUpdate", false },
        { "main-thread action", true },
        { "Update", false },
        { "LateUpdate", true },
    };

    [Theory]
    [MemberData(nameof(AddAndDestroy))]
    public void A_component_destroyed_in_the_frame_it_was_added_never_starts_or_updates(string where, bool wholeObject)
    {
        using var h = GameHarness.StartEmpty();
        LifecycleProbe? added = null;
        void AddAndKill()
        {
            // The host calls this in each of the three frames for some phases; the guard keeps it
            // to one object.
            if (added != null) return;
            added = new GameObject("short-lived").AddComponent<LifecycleProbe>();
            if (wholeObject) h.Game.Destroy(added.GameObject);
            else h.Game.Destroy(added);
        }
        var host = new GameObject("host").AddComponent<HostProbe>();
        switch (where)
        {
            case "between frames": AddAndKill(); break;
            case "Start": host.OnStart = AddAndKill; break;
            case "an earlier Start":
                // Created after the host but before the first frame, so both are waiting for Start
                // when the host's Start destroys it.
                added = new GameObject("short-lived").AddComponent<LifecycleProbe>();
                host.OnStart = () => h.Game.Destroy(added);
                break;
            case "FixedUpdate": host.OnFixed = AddAndKill; break;
            case "main-thread action": h.Game.MainThread.Enqueue(AddAndKill); break;
            case "Update": host.OnUpdate = AddAndKill; break;
            default: host.OnLate = AddAndKill; break;
        }
        h.Step(3);
        Assert.NotNull(added);
        Assert.True(added.IsDestroyed);
        // Frame numbers are dropped because they differ with the phase; the order of the four
        // calls does not.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], added.Journal.Select(j => j.Split('@')[0]));
    }

    [Fact]
    public void A_component_added_in_the_middle_of_a_frame_starts_in_the_next_frame()
    {
        using var h = GameHarness.StartEmpty();
        LifecycleProbe? added = null;
        var spawner = new GameObject("spawner").AddComponent<ActionBehaviour>();
        spawner.OnUpdate = () =>
        {
            if (added != null) return;
            added = new GameObject("late").AddComponent<LifecycleProbe>();
        };
        h.Step();
        // No LateUpdate@1 here: the component joined during Update, and the rest of that frame
        // passes it by.
        Assert.Equal(["Awake@1", "OnEnable@1"], added!.Journal);
        h.Step();
        Assert.Equal(["Awake@1", "OnEnable@1", "Start@2", "FixedUpdate@2", "Update@2", "LateUpdate@2"], added.Journal);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_deactivation_stops_its_routines()
    {
        using var h = GameHarness.StartEmpty();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        var p = child.AddComponent<LifecycleProbe>();
        h.Step();
        Assert.Empty(p.Journal);

        parent.SetActive(true);
        Assert.Equal(["Awake@1", "OnEnable@1"], p.Journal);
        var ticks = 0;
        // The routine runs to its first yield at once, so ticks is 1 here and 2 after the next
        // step.
        p.StartRoutine(Ticker(() => ticks++));
        h.Step();
        Assert.Contains("Start@2", p.Journal);
        Assert.Equal(2, ticks);

        parent.SetActive(false);
        Assert.Equal("OnDisable@2", p.Journal[^1]);
        parent.SetActive(true);
        h.Step(3);
        // Reactivation does not bring the routine back: three more frames leave the count at 2.
        Assert.Equal(2, ticks);
        Assert.Single(p.Journal, e => e.StartsWith("Awake"));
        // Waking and starting happen once in a component's life, even though it was enabled twice.
        Assert.Single(p.Journal, e => e.StartsWith("Start"));
    }

    private static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Pause_stops_frames_and_game_time_and_both_are_announced()
    {
        using var h = GameHarness.StartEmpty();
        var p = new GameObject("p").AddComponent<LifecycleProbe>();
        h.Step();
        var time = h.Game.Time.Time;
        h.Game.Pause();
        h.Step(10);
        Assert.Equal(time, h.Game.Time.Time);
        h.Game.Resume();
        h.Step();
        // Just one frame is added; the ten steps asked for while paused leave no time to catch up.
        Assert.Equal(time + h.FrameSeconds, h.Game.Time.Time, 6);
        Assert.Equal(["Pause@1", "Resume@1"], p.Journal.Where(j => j.StartsWith("Pause") || j.StartsWith("Resume")));
    }

    [Theory]
    [InlineData(0.04, 2)]
    [InlineData(0.01, 0)]
    [InlineData(0.1, 5)]
    public void Fixed_steps_follow_the_elapsed_time(double frame, int steps)
    {
        using var h = GameHarness.StartEmpty();
        // A first frame of zero length gets the start-up out of the way, so the difference below
        // belongs to the measured frame.
        h.Frame(0);
        var before = h.Game.Time.FixedStepCount;
        h.Frame(frame);
        Assert.Equal(steps, h.Game.Time.FixedStepCount - before);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_timed_waits_but_not_frames()
    {
        using var h = GameHarness.StartEmpty();
        var c = new GameObject("c").AddComponent<Counter>();
        c.start = 10;
        h.Step();
        c.StartRoutine(c.Count());
        h.Game.Time.TimeScale = 0;
        var steps = h.Game.Time.FixedStepCount;
        h.RunSeconds(5);
        // The count fell from 10 to 9 when the routine started; the five seconds at scale zero
        // take nothing more off.
        Assert.Equal(9, c.rest);
        Assert.Equal(steps, h.Game.Time.FixedStepCount);
        h.Game.Time.TimeScale = 1;
        h.RunSeconds(2);
        Assert.Equal(7, c.rest);
    }
}
