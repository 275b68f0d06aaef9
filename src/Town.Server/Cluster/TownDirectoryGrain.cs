using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Utilities;

namespace Town.Server.Cluster;

/// <summary>
/// Every silo's sockets, for announcements. Held in memory: when its silo goes, the grain starts again elsewhere and
/// fills up as the silos renew their subscriptions.
/// </summary>
[Reentrant]
internal sealed class TownDirectoryGrain(SiloPost post, ILogger<TownDirectoryGrain> log) : Grain, ITownDirectoryGrain
{
    /// <summary>A silo that has not renewed for this long is forgotten.</summary>
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(30);

    private readonly ObserverManager<ISiloSockets> _silos = new(Expiry, log);

    public Task Subscribe(ISiloSockets silo)
    {
        _silos.Subscribe(silo, silo);
        return Task.CompletedTask;
    }

    public Task Announce(byte[] message)
    {
        _silos.Notify(s => post.Send(s, new Delivery(0, message)));
        return Task.CompletedTask;
    }

    public Task SignedInAgain(string playerId)
    {
        _silos.Notify(s => post.Send(s, new Delivery(0, null, SignedInAgain: playerId)));
        return Task.CompletedTask;
    }
}
