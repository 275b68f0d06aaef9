namespace Town.Server.Game.Commands;

/// <summary>One main-socket command's rule.</summary>
internal interface IGameCommand
{
    string Kind { get; }

    /// <summary>
    /// False for commands that only read the player's own row: they skip the write queue, and for a player
    /// held in memory the database altogether (their context then has no connection).
    /// </summary>
    bool Writes { get; }

    CommandResult Run(CommandContext context);
}
