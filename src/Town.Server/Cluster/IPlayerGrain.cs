using Town.Server.Game;

namespace Town.Server.Cluster;

/// <summary>A player's turn in a cluster, keyed by player id: one command at a time, on whichever silo holds the grain.</summary>
internal interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Runs a main-socket command (its JSON, the sender's session already checked).</summary>
    Task<CommandOutcome> Run(string command);

    /// <summary>Runs named work of the player (a casino stake, a prize, an operator's grant).</summary>
    Task<byte[]> Work(string work, byte[] input);
}
