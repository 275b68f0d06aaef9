using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Town.Server.Cluster;

/// <summary>
/// This silo's way out to other silos' sockets: one queue per target silo, drained by one sender that waits for each
/// batch to be taken before the next, so what a grain sends to a socket arrives in the order it was sent. A target
/// that does not keep up (a silo going away) loses what overflows its queue.
/// </summary>
internal sealed class SiloPost(ILogger<SiloPost> log)
{
    private const int MaxQueued = 65536;
    private readonly ConcurrentDictionary<ISiloSockets, Channel<Delivery>> _queues = new();

    public void Send(ISiloSockets target, Delivery delivery)
    {
        var queue = _queues.GetOrAdd(target, Open);
        if (!queue.Writer.TryWrite(delivery)) log.LogWarning("A silo's sockets do not keep up; a message to them was dropped");
    }

    private Channel<Delivery> Open(ISiloSockets target)
    {
        var queue = Channel.CreateBounded<Delivery>(new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        _ = Task.Run(() => PumpAsync(target, queue.Reader));
        return queue;
    }

    private async Task PumpAsync(ISiloSockets target, ChannelReader<Delivery> queue)
    {
        var batch = new List<Delivery>();
        while (await queue.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < 256 && queue.TryRead(out var next)) batch.Add(next);
            try
            {
                await target.Deliver(batch.ToArray()).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Could not reach a silo's sockets ({Count} messages dropped): {Error}", batch.Count, e.GetType().Name + ": " + Sockets.LogText.Clip(e.Message));
            }
            batch.Clear();
        }
    }
}
