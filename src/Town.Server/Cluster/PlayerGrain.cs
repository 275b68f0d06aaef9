using Town.Server.Game;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>
/// The player's grain: its turns are the player's queue; the rule is the processor's, as in one process. It starts
/// on the silo of the socket that first asks, so a player's commands usually stay on one silo.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class PlayerGrain(CommandProcessor processor) : Grain, IPlayerGrain
{
    public Task<CommandOutcome> Run(string command) =>
        IncomingCommand.Parse(System.Text.Encoding.UTF8.GetBytes(command)) is { } parsed && parsed.Uid == this.GetPrimaryKeyString()
            ? processor.RunTurnAsync(parsed)
            : Task.FromResult(CommandOutcome.None);

    public Task<byte[]> Work(string work, byte[] input) => processor.RunWorkInTurnAsync(this.GetPrimaryKeyString(), work, input);
}
