using Town.Server.Sockets;

namespace Town.Server.Game;

/// <summary>
/// Where a player's turns run: one at a time per player, players in parallel. In one process that is a lane of a
/// keyed queue; in a cluster it is the player's grain, wherever it lives. The rule itself is the processor's either way.
/// </summary>
internal interface IPlayerTurns
{
    /// <summary>Runs a command (its sender's session already checked) in its player's turn.</summary>
    Task<CommandOutcome> RunCommandAsync(IncomingCommand command);

    /// <summary>Runs named work (see <see cref="CommandProcessor.AddPlayerWork"/>) in the player's turn.</summary>
    Task<byte[]> RunWorkAsync(string playerId, string work, byte[] input);
}
