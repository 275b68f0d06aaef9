namespace Town.Server.Storage;

/// <summary>Goods standing on one stall position; its numbers are fixed when it is placed.</summary>
internal sealed class StallLot
{
    public string Quarter { get; init; } = "";
    public int Position { get; init; }
    public string LotId { get; init; } = "";
    public string Kind { get; init; } = "";
    public long Price { get; init; }
    public long Income { get; init; }
    public double Experience { get; init; }
    public double Minutes { get; init; }
    public DateTimeOffset AddedAt { get; init; }

    public DateTimeOffset ReadyAt => AddedAt.AddMinutes(Minutes);
}
