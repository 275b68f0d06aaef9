using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UseClotherShirt" / "UseClotherPants": puts on one of the player's unworn pieces of the box's type and the
/// player's sex. The command names the piece (<c>idG</c>), its code (<c>idC</c>) and the code worn now
/// (<c>idS</c>, empty when none); all three must match the stored rows, so a stale or forged request changes nothing.
/// The piece taken off goes back to the inventory.
/// </summary>
internal sealed class UseClotherCommand : IGameCommand
{
    private readonly string _slot;
    private readonly string _type;

    private UseClotherCommand(string kind, string slot, string type)
    {
        Kind = kind;
        _slot = slot;
        _type = type;
    }

    public static UseClotherCommand Shirt() => new("UseClotherShirt", "Shirt", "A");

    public static UseClotherCommand Pants() => new("UseClotherPants", "Pants", "Q");

    public string Kind { get; }

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var idg = command.String("idG");
        var code = command.String("idC");
        var worn = command.String("idS");
        if (idg is null || code is null || worn is null) return CommandResult.Err(command, "missing piece");
        var stored = WardrobeRows.UnwornCode(context.Db, context.Tx, player.Id, idg);
        if (stored is null || stored != code) return CommandResult.Err(command, "not an unworn piece of this player");
        var piece = context.Rules.Balance.ClothingOf(code);
        if (piece is null || piece.Type != _type || piece.IsFemale != player.Sex) return CommandResult.Err(command, "does not fit this box");
        var now = WardrobeRows.Worn(context.Db, context.Tx, player.Id, _slot);
        if ((now?.Code ?? "") != worn) return CommandResult.Err(command, "worn piece differs");

        WardrobeRows.Wear(context.Db, context.Tx, player.Id, idg, _slot);
        return CommandResult.Accept(new KindOnly { kind = Kind });
    }
}
