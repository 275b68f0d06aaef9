using System.Data.Common;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server.Game.Commands;

/// <summary>What a rule sees while it runs: the player's row inside the command's transaction.</summary>
internal sealed class CommandContext
{
    public required DbConnection Db { get; init; }
    public required DbTransaction Tx { get; init; }
    public required PlayerRecord Player { get; init; }
    public required IncomingCommand Command { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required GameRules Rules { get; init; }
}
