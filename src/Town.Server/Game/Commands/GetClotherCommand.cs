/*
 * Turns a drop recorded for the player into an unworn wardrobe piece under a new item id, after
 * checking the code against the balance and the room in the inventory.
 */
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>"UserGetClother": picks up a piece dropped for this player and not yet picked up, while the inventory has room.</summary>
internal sealed class GetClotherCommand : IGameCommand
{
    public string Kind => "UserGetClother";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var code = command.String("idC");
        var piece = code is null ? null : context.Rules.Balance.ClothingOf(code);
        if (piece is null) return CommandResult.Err(command, "no such clothing");
        if (WardrobeRows.CountUnworn(context.Db, context.Tx, player.Id) >= player.Inventory) return CommandResult.Err(command, "inventory full");
        // The oldest drop time still accepted: were PickUpSeconds 60, a request at 12:00:00 would
        // give 11:59:00.
        var notBefore = context.Now - TimeSpan.FromSeconds(context.Rules.Balance.File.ClothesDrop.PickUpSeconds);
        // Taking the drop uses it up, so it comes after the other checks: a full inventory is
        // refused with the drop still there.
        if (!DropRows.TakeDrop(context.Db, context.Tx, player.Id, piece.Code, notBefore)) return CommandResult.Err(command, "nothing dropped");
        var idg = Ids.Item();
        WardrobeRows.Insert(context.Db, context.Tx, player.Id, idg, piece.Code);
        return CommandResult.Accept(new ResponseAddClother { kind = Kind, data = WireBuilders.Clothing(piece, idg) });
    }
}
