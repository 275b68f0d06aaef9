using Town.Server.Game;
using Town.Server.Sockets;

namespace Town.Server.Cluster;

/// <summary>A player's turns in a cluster: the player's grain, wherever it lives.</summary>
internal sealed class GrainPlayerTurns(IGrainFactory grains) : IPlayerTurns
{
    public Task<CommandOutcome> RunCommandAsync(IncomingCommand command) => grains.GetGrain<IPlayerGrain>(command.Uid).Run(command.Json);

    public Task<byte[]> RunWorkAsync(string playerId, string work, byte[] input) => grains.GetGrain<IPlayerGrain>(playerId).Work(work, input);
}
