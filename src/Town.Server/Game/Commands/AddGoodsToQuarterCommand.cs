using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserAddGoodsToQ": puts one of the player's cart items on an open, free stall position of a
/// reachable quarter. The goods placed are the cart item's own kind, whatever the command says.
/// </summary>
internal sealed class AddGoodsToQuarterCommand : IGameCommand
{
    public string Kind => "UserAddGoodsToQ";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var position = command.Int("position") ?? 0;
        var quarter = command.String("curquarter");
        var number = Quarters.Number(quarter);
        var itemId = command.String("positionitem");
        if (number == 0 || !Quarters.IsPosition(position) || string.IsNullOrEmpty(itemId))
            return CommandResult.Err(command, "no such stall or item");
        var kindCode = CartRows.KindOf(context.Db, context.Tx, player, itemId);
        var goods = kindCode is null ? null : context.Rules.Balance.GoodsOf(kindCode);
        if (goods is null) return CommandResult.Err(command, "not in the cart");
        // Every stall of KP1 is open and KP1 is always reachable: its placements need not read the barriers.
        if (number != 1)
        {
            var barriers = BarrierRows.Load(context.Db, context.Tx, player.Id);
            if (!Quarters.IsReachable(number, barriers) || !Quarters.IsOpen(number, position, barriers))
                return CommandResult.Err(command, "stall not open");
        }
        if (StallRows.IsTaken(context.Db, context.Tx, player, quarter!, position)) return CommandResult.Err(command, "stall taken");

        if (!CartRows.Delete(context.Db, context.Tx, player, itemId)) return CommandResult.Err(command, "not in the cart");
        var lot = new StallLot
        {
            Quarter = quarter!,
            Position = position,
            LotId = Ids.Item(),
            Kind = goods.Kind,
            Price = goods.Price,
            Income = goods.Income,
            Experience = goods.Experience,
            Minutes = context.Rules.Balance.SellingMinutes(goods),
            AddedAt = context.Now,
        };
        StallRows.Insert(context.Db, context.Tx, player, lot);
        return CommandResult.Accept(new GoodsAdded
        {
            kind = Kind,
            data = new DataGoodsAdded
            {
                ColliderName = "GoodsCollider" + position,
                Position = position,
                KindGoods = goods.Kind,
                GoodsAdded = WireBuilders.Lot(context.Rules.Balance, lot, context.Now),
                PositionItemCart = itemId,
            },
        });
    }
}
