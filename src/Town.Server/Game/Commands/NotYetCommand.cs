namespace Town.Server.Game.Commands;

/// <summary>A command of the protocol whose feature this server does not offer yet: always its "Err" reply.</summary>
internal sealed class NotYetCommand : IGameCommand
{
    public NotYetCommand(string kind) => Kind = kind;

    public string Kind { get; }

    public bool Writes => false;

    public CommandResult Run(CommandContext context) => CommandResult.Err(context.Command, "not available");
}
