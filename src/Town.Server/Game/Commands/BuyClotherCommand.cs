using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "BuyClother": buys one offered piece of the player's sex for its price, when the level allows it and the
/// inventory has room; the new piece gets its own key.
/// </summary>
internal sealed class BuyClotherCommand : IGameCommand
{
    public string Kind => "BuyClother";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var code = command.String("idC");
        var piece = code is null ? null : context.Rules.Balance.ClothingOf(code);
        if (piece is null) return CommandResult.Err(command, "not offered");
        if (piece.IsFemale != player.Sex) return CommandResult.Err(command, "not offered to this player");
        if (player.Level < piece.Level) return CommandResult.LevelTooLow();
        if (player.Gold < piece.Price) return CommandResult.GoldTooLow();
        if (WardrobeRows.CountUnworn(context.Db, context.Tx, player.Id) >= player.Inventory) return CommandResult.Err(command, "inventory full");

        var idg = Ids.Item();
        WardrobeRows.Insert(context.Db, context.Tx, player.Id, idg, piece.Code);
        Players.ChangeGold(context.Db, context.Tx, player, -piece.Price, $"buy clothing {piece.Code}", context.Now);
        return CommandResult.Accept(new ResponseAddClother { kind = Kind, data = WireBuilders.Clothing(piece, idg) });
    }
}
