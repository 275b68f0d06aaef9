using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Rooms;

namespace Town.Server.Cluster;

/// <summary>
/// The table's grain: the same <see cref="CasinoTable"/> as in one process, in memory while the silo runs. On
/// activation it gives back stakes of its table that an earlier activation (on a silo now gone) never settled.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class CasinoTableGrain(CommandProcessor players, SiloPost post, ILogger<CasinoTableGrain> log) : Grain, ICasinoTableGrain
{
    private CasinoTable _table = null!;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _table = new CasinoTable((int)this.GetPrimaryKeyLong(), players, players.Database, players.Rules);
        var refunded = await _table.RefundUnsettledAsync();
        if (refunded > 0) log.LogInformation("Table {Table} gave back {Count} stakes of a game no silo settled", _table.Room, refunded);
    }

    public Task Count(long second, int count, DateTimeOffset gameStart)
    {
        _table.CountAt(second, count, gameStart);
        return Task.CompletedTask;
    }

    public Task Settle(long second) => _table.SettleAt(second);

    public Task<string?> Join(GuestLink link, string playerId) => _table.JoinAsync(new PostedLink(link, post), playerId);

    public Task Leave(GuestLink link)
    {
        _table.Leave(new PostedLink(link, post));
        return Task.CompletedTask;
    }
}
