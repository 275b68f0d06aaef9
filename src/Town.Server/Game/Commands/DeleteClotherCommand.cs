/*
 * Looks the id up among the player's own unworn pieces before deleting, so a missing id, a worn
 * piece or one that is not this player's gets the error reply and no row is removed.
 */
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>"UserDeleteClother": throws away one of the player's unworn pieces, with no refund.</summary>
internal sealed class DeleteClotherCommand : IGameCommand
{
    public string Kind => "UserDeleteClother";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var idg = command.String("idG");
        if (idg is null || WardrobeRows.UnwornCode(context.Db, context.Tx, context.Player.Id, idg) is null)
            return CommandResult.Err(command, "not an unworn piece of this player");
        WardrobeRows.DeleteUnworn(context.Db, context.Tx, context.Player.Id, idg);
        return CommandResult.Accept(new KindOnly { kind = Kind });
    }
}
