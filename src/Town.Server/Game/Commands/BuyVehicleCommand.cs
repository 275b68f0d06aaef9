using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserBuyVehicle": buys one model of the market for its listed price into the garage, idle, when the car
/// house has room, the level allows it and the gold suffices. The starter model is not for sale.
/// </summary>
internal sealed class BuyVehicleCommand : IGameCommand
{
    public const string Starter = "V1";

    public string Kind => "UserBuyVehicle";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var balance = context.Rules.Balance;
        var id = command.String("vid");
        var model = id is null || id == Starter ? null : balance.VehicleOf(id);
        if (model is null) return CommandResult.Err(command, "not for sale");
        if (VehicleRows.Count(context.Db, context.Tx, player.Id) >= balance.File.CarHouse.Capacity(player.CarHouseLevel))
            return CommandResult.Err(command, "garage full");
        if (player.Level < model.Level) return CommandResult.LevelTooLow();
        if (player.Gold < model.Price) return CommandResult.GoldTooLow();

        var bought = new OwnedVehicle(Ids.Item(), model.Id, InUse: false, model.Price);
        VehicleRows.Insert(context.Db, context.Tx, player.Id, bought.Idg, bought.Model, bought.InUse, bought.Price);
        Players.ChangeGold(context.Db, context.Tx, player, -model.Price, $"buy vehicle {model.Id}", context.Now);
        return CommandResult.Accept(new ReponseVehicleBought { kind = Kind, data = WireBuilders.Vehicle(balance, bought) });
    }
}
