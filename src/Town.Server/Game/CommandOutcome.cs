using Orleans;

namespace Town.Server.Game;

/// <summary>
/// What one command's turn produced, encoded: the replies for the socket that asked and the messages for every
/// event socket (empty when the command was refused). Encoded, so a turn run on another silo comes back as it is.
/// </summary>
[GenerateSerializer]
internal sealed record CommandOutcome([property: Id(0)] IReadOnlyList<byte[]> Replies, [property: Id(1)] IReadOnlyList<byte[]> Broadcasts)
{
    public static readonly CommandOutcome None = new([], []);
}
