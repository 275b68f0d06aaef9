using Town.Server.Sockets;

namespace Town.Server.Game;

/// <summary>A player's turns in this process: the lane of the player in the processor's keyed queue.</summary>
internal sealed class LocalPlayerTurns(CommandProcessor processor) : IPlayerTurns
{
    public Task<CommandOutcome> RunCommandAsync(IncomingCommand command) =>
        processor.RunInLocalQueueAsync(command.Uid, () => processor.RunTurnAsync(command));

    public Task<byte[]> RunWorkAsync(string playerId, string work, byte[] input) =>
        processor.RunInLocalQueueAsync(playerId, () => processor.RunWorkInTurnAsync(playerId, work, input));
}
