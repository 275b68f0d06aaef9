/*
 * Checks work that spans frames: routines and their waits, tweens, and the queue that brings
 * actions from other threads to the main thread. Time passes when Step or RunSeconds is called, so
 * counts and positions can be worked out beforehand. A routine runs up to its first wait inside
 * StartRoutine and continues during later frames. Queued actions stay put until a frame runs them.
 */
using Town.Testing;

namespace Town.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void A_countdown_from_300_shows_299_at_once_and_one_less_each_second()
    {
        using var h = GameHarness.StartEmpty();
        var c = new GameObject("c").AddComponent<Counter>();
        c.start = 300;
        h.Step();
        c.StartRoutine(c.Count());
        Assert.Equal(299, c.rest);
        h.RunSeconds(0.98);
        Assert.Equal(299, c.rest);
        // 0.98 + 0.02 completes the first second, and the count drops on exactly that frame.
        h.RunSeconds(0.02);
        Assert.Equal(298, c.rest);
        h.RunSeconds(10);
        Assert.Equal(288, c.rest);
        // Longer than the 288 seconds left, so this also shows that the count stops at zero;
        // coarse frames keep the run short.
        h.RunSeconds(300, frameSeconds: 0.25);
        Assert.Equal(0, c.rest);
    }

    [Fact]
    public void Waits_for_frames_conditions_and_nested_routines()
    {
        using var h = GameHarness.StartEmpty();
        var b = new GameObject("b").AddComponent<ActionBehaviour>();
        var log = new List<string>();
        var flag = false;
        IEnumerable<object?> Inner()
        {
            log.Add("inner");
            yield return Wait.Frame;
            log.Add("inner done");
        }
        System.Collections.IEnumerator Outer()
        {
            log.Add($"start {h.Game.Time.FrameCount}");
            yield return null;
            log.Add($"frame {h.Game.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"flag {h.Game.Time.FrameCount}");
            // The nested routine starts in the same frame, 5, and waits one frame; the outer one
            // resumes in frame 6, as soon as the inner one ends.
            yield return Inner().GetEnumerator();
            log.Add($"after {h.Game.Time.FrameCount}");
        }
        h.Step();
        b.StartRoutine(Outer());
        h.Step(3);
        // Set between frames 4 and 5, so the condition is first seen true in frame 5.
        flag = true;
        h.Step(3);
        Assert.Equal(["start 1", "frame 2", "flag 5", "inner", "inner done", "after 6"], log);
    }

    [Fact]
    public void A_tween_moves_local_x_at_constant_speed_on_game_time_and_completes_once()
    {
        using var h = GameHarness.StartEmpty();
        var strip = new GameObject("TextObj");
        strip.Transform.LocalPosition = new System.Numerics.Vector3(100, 5, 0);
        var done = 0;
        h.Game.Tweens.MoveLocalX(strip, -300, 12).SetOnComplete(() => done++);
        // From 100 to -300 in 12 seconds is 400 / 12 = 33.33 per second, so 3 seconds cover 100
        // and reach 0. A frame of 0.25 is exact in binary and adds no rounding error.
        h.RunSeconds(3, frameSeconds: 0.25);
        Assert.Equal(0, strip.Transform.LocalPosition.X, 3);
        Assert.Equal(5, strip.Transform.LocalPosition.Y);

        h.Game.Time.TimeScale = 0;
        h.RunSeconds(5, frameSeconds: 0.25);
        Assert.Equal(0, strip.Transform.LocalPosition.X, 3);
        h.Game.Time.TimeScale = 1;

        h.RunSeconds(8.75, frameSeconds: 0.25);
        // 3 + 8.75 = 11.75 seconds of game time: 100 - 11.75 * 33.333 = -291.667. The five seconds
        // at scale zero do not count.
        Assert.Equal(-291.667, strip.Transform.LocalPosition.X, 2);
        Assert.Equal(0, done);
        h.RunSeconds(0.25, frameSeconds: 0.25);
        // Compared exactly: the last frame must land on the target itself, not close to it.
        Assert.Equal((-300f, 1), (strip.Transform.LocalPosition.X, done));
        h.RunSeconds(2, frameSeconds: 0.25);
        Assert.Equal(1, done);

        // An object destroyed on the way ends its tween without the completion.
        var gone = new GameObject("Gone");
        var goneDone = 0;
        h.Game.Tweens.MoveLocalX(gone, 10, 1).SetOnComplete(() => goneDone++);
        h.Step();
        h.Game.Destroy(gone);
        h.RunSeconds(2);
        Assert.Equal(0, goneDone);
        // Neither the completed tween nor the abandoned one may stay in the list.
        Assert.Equal(0, h.Game.Tweens.Count);
    }

    [Fact]
    public void Actions_queued_from_many_threads_run_in_order_once_per_frame_on_the_main_thread()
    {
        using var h = GameHarness.StartEmpty();
        var seen = new List<(int Thread, int Seq)>();
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The loop variable is shared by the closures, so its value is copied for each
                // action.
                var seq = i;
                h.Game.MainThread.Enqueue(() =>
                {
                    wrongThread |= Environment.CurrentManagedThreadId != mainThread;
                    // The list needs no lock because the actions run one after another on the main
                    // thread.
                    seen.Add((t, seq));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        h.Step();
        Assert.Equal(1000, seen.Count);
        Assert.False(wrongThread);
        // Order is promised within one thread, not between threads; GroupBy keeps the order of
        // arrival inside each group.
        foreach (var g in seen.GroupBy(s => s.Thread)) Assert.Equal(Enumerable.Range(0, 250), g.Select(x => x.Seq));

        var later = 0;
        // An action queued by a running action waits for the next frame, so work that requeues
        // itself cannot hold up a frame.
        h.Game.MainThread.Enqueue(() => h.Game.MainThread.Enqueue(() => later++));
        h.Step();
        Assert.Equal(0, later);
        h.Step();
        Assert.Equal(1, later);
    }

    [Fact]
    public void A_wait_for_main_thread_work_ends_when_an_action_is_queued_from_another_thread()
    {
        using var h = GameHarness.StartEmpty();
        var queue = h.Game.MainThread;
        Assert.False(queue.WaitForWork(TimeSpan.Zero));
        queue.Enqueue(() => { });
        // Waiting reports queued work without taking it; it is the step that empties the queue.
        Assert.True(queue.WaitForWork(TimeSpan.Zero));
        h.Step();
        Assert.False(queue.WaitForWork(TimeSpan.Zero));

        // A wait far longer than the test ends as soon as the other thread queues its action.
        var woke = Task.Run(() => queue.WaitForWork(TimeSpan.FromMinutes(5)));
        var sender = new Thread(() => queue.Enqueue(() => { }));
        sender.Start();
        sender.Join();
        Assert.True(woke.Wait(TimeSpan.FromMinutes(1)));
        Assert.True(woke.Result);
    }

    [Fact]
    public async Task The_current_game_flows_to_threads_and_tasks_started_from_it()
    {
        using var h = GameHarness.StartEmpty();
        Game? onThread = null;
        // Started after the game exists; the thread is handed nothing, so it must find the game
        // through its inherited context.
        var t = new Thread(() => onThread = Game.CurrentOrNull);
        t.Start();
        t.Join();
        var onTask = await Task.Run(() => Game.CurrentOrNull);
        Assert.Same(h.Game, onThread);
        Assert.Same(h.Game, onTask);
    }
}
