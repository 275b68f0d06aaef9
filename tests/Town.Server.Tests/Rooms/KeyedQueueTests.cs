/*
 * Checks that KeyedQueue runs the work of one room singly and in the order it was queued, while
 * different rooms run side by side. The first test floods five rooms and inspects a log per room;
 * the second uses two events that can finish only together, then an event that throws.
 */
using System.Collections.Concurrent;
using Town.Server.Game;
using Town.Server.Rooms;

namespace Town.Server.Tests.Rooms;

public sealed class KeyedQueueTests
{
    [Fact]
    public async Task Many_concurrent_joins_and_leaves_run_one_at_a_time_per_room_in_order_with_none_lost()
    {
        const int rooms = 5, playersPerRoom = 200;
        var queue = new KeyedQueue<RoomKey>();
        var logs = Enumerable.Range(1, rooms).ToDictionary(n => RoomKey.CafeRoom(n), _ => new List<(string Player, string Event)>());
        var running = new ConcurrentDictionary<RoomKey, int>();
        var overlaps = 0;
        var submitted = new ConcurrentDictionary<RoomKey, ConcurrentQueue<(string, string)>>();

        // Counts itself in on entry and out on exit, so a count above 1 means two events of a room
        // overlapped. The yield in between gives a second event the chance to slip in. The log is
        // a plain List without a lock, and relies on the queue for its order.
        async Task<bool> Event(RoomKey room, string player, string what)
        {
            if (running.AddOrUpdate(room, 1, (_, n) => n + 1) > 1) Interlocked.Increment(ref overlaps);
            await Task.Yield();
            logs[room].Add((player, what));
            running.AddOrUpdate(room, 0, (_, n) => n - 1);
            return true;
        }

        var work = Enumerable.Range(0, rooms * playersPerRoom).Select(i => Task.Run(async () =>
        {
            // Spreads 1000 players evenly: player 7 goes to room 7 % 5 + 1 = 3, and each room gets
            // 200.
            var room = RoomKey.CafeRoom(i % rooms + 1);
            var player = "p" + i;
            // Join and leave are queued back to back, without waiting: the queue alone keeps their order.
            var join = queue.RunAsync(room, () => Event(room, player, "join"));
            var leave = queue.RunAsync(room, () => Event(room, player, "leave"));
            await Task.WhenAll(join, leave);
        })).ToList();
        await Task.WhenAll(work);

        Assert.Equal(0, overlaps);
        foreach (var (room, log) in logs)
        {
            // 200 joins and 200 leaves make 400 entries; fewer would mean a lost event.
            Assert.Equal(2 * playersPerRoom, log.Count);
            var seen = new HashSet<string>();
            foreach (var (player, what) in log)
            {
                if (what == "join") Assert.True(seen.Add(player), $"{player} joined {room} twice");
                else Assert.True(seen.Contains(player), $"{player} left {room} before joining");
            }
            Assert.Equal(playersPerRoom, seen.Count);
        }
        // Once the work is done the queue must hold no key, or it would grow with every room ever
        // used.
        Assert.Equal(0, queue.ActiveKeys);
    }

    [Fact]
    public async Task Rooms_run_in_parallel_and_a_failed_event_does_not_stop_its_room()
    {
        var queue = new KeyedQueue<RoomKey>();
        // Continuations run asynchronously so that SetResult doesn't run the other table's waiting
        // code inside this one's event.
        var tableOneStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tableTwoStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each table's event waits for the other's to start: this only ends if the two run at once.
        var one = queue.RunAsync(RoomKey.CasinoTable(1), async () =>
        {
            tableOneStarted.SetResult();
            // If the queue ran the tables in turn, this wait would end in a TimeoutException after
            // ten seconds instead of hanging the test run.
            await tableTwoStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        });
        var two = queue.RunAsync(RoomKey.CasinoTable(2), async () =>
        {
            tableTwoStarted.SetResult();
            await tableOneStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        });
        await Task.WhenAll(one, two);

        // The delegate throws before it returns a task. The error must still arrive through the
        // returned task, because the call itself stands outside ThrowsAsync.
        var failing = queue.RunAsync<int>(RoomKey.CasinoTable(1), () => throw new InvalidOperationException("bad event"));
        // Queued on the same key before the failure is observed, so it gets its 7 only if the
        // queue carries on past the failed event.
        var after = queue.RunAsync(RoomKey.CasinoTable(1), () => Task.FromResult(7));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(7, await after);
    }
}
