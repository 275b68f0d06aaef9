namespace Town.Server.Game.Commands;

/// <summary>One main-socket command's rule.</summary>
internal interface IGameCommand
{
    string Kind { get; }

    /// <summary>False for commands that only read; they skip the write queue of the database.</summary>
    bool Writes { get; }

    CommandResult Run(CommandContext context);
}
