using Town.Server.Sockets;

namespace Town.Server.Game;

/// <summary>A player's turns in this process: the lane of the player in the processor's keyed queue.</summary>
internal sealed class LocalPlayerTurns(CommandProcessor processor) : IPlayerTurns
{
    public Task<CommandOutcome> RunCommandAsync(IncomingCommand command) =>
        processor.RunForPlayerAsync(command.Uid, () => processor.RunTurnAsync(command));
}
