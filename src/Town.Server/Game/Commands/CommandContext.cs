using Microsoft.Data.Sqlite;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server.Game.Commands;

/// <summary>What a rule sees while it runs: the player's row inside the command's transaction.</summary>
internal sealed class CommandContext
{
    public required SqliteConnection Db { get; init; }
    public required SqliteTransaction Tx { get; init; }
    public required PlayerRecord Player { get; init; }
    public required IncomingCommand Command { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required GameRules Rules { get; init; }
}
