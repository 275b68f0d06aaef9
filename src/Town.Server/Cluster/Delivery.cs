namespace Town.Server.Cluster;

/// <summary>
/// One thing for a silo's sockets: a message to one connection (then a close, when <see cref="CloseStatus"/> is set), a
/// close alone (no message), or a message for every event socket (<see cref="Connection"/> 0).
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record Delivery(
    [property: Id(0)] long Connection,
    [property: Id(1)] byte[]? Message,
    [property: Id(2)] int CloseStatus = 0,
    [property: Id(3)] string? Reason = null);
