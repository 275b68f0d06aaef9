namespace Town.Server.Cluster;

/// <summary>
/// One thing for a silo's sockets: a message to one connection (then a close, when <see cref="CloseStatus"/> is set), a
/// close alone (no message), or a message for every event socket (<see cref="Connection"/> 0), or word that a player
/// signed in again (<see cref="SignedInAgain"/>: the silo closes that player's sockets of an earlier session).
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record Delivery(
    [property: Id(0)] long Connection,
    [property: Id(1)] byte[]? Message,
    [property: Id(2)] int CloseStatus = 0,
    [property: Id(3)] string? Reason = null,
    [property: Id(4)] string? SignedInAgain = null);
