/*
 * Checks the whole order before the first write, so a refusal returns with no row changed. The
 * cart inserts and the gold charge then share the context's transaction and are kept or lost
 * together.
 */
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserBuyGoods": buys 1 to (free cart slots) units of an offered kind the player's level allows,
/// for price × count gold; each unit becomes one cart item named by the kind.
/// </summary>
internal sealed class BuyGoodsCommand : IGameCommand
{
    public const int DefaultCartSlots = 12;

    public string Kind => "UserBuyGoods";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var code = command.String("idgoods");
        var goods = code is null ? null : context.Rules.Balance.GoodsOf(code);
        if (goods is null) return CommandResult.Err(command, "not offered");
        // A missing count becomes 0 and is refused by the range check below.
        var count = command.Int("count") ?? 0;
        var slots = player.StorageCart > 0 ? player.StorageCart : DefaultCartSlots;
        // With the default 12 slots and 9 items in the cart, 3 are free, so a count of 4 is
        // refused.
        var free = slots - CartRows.Count(context.Db, context.Tx, player);
        if (count < 1 || count > free) return CommandResult.Err(command, "count must be 1 to the free cart slots");
        if (player.Level < goods.Level) return CommandResult.LevelTooLow();
        // An overflow throws here, and CommandProcessor answers it with a server error; a wrapped,
        // negative total would pass the gold test.
        var total = checked(goods.Price * count);
        if (player.Gold < total) return CommandResult.GoldTooLow();

        var items = new List<StorageCartItem>(count);
        for (var i = 0; i < count; i++)
        {
            var id = Ids.Item();
            CartRows.Insert(context.Db, context.Tx, player, id, goods.Kind, context.Now);
            items.Add(new StorageCartItem { IDGoods = goods.Kind, IdGenerate = id });
        }
        Players.ChangeGold(context.Db, context.Tx, player, -total, $"buy {count} {goods.Kind}", context.Now);
        return CommandResult.Accept(new StorageCart { kind = Kind, data = items });
    }
}
