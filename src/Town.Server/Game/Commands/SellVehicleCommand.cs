using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>"UserSellVehicle": sells the sender's idle vehicle <c>vgid</c> of model <c>vid</c> for the sale share of its price paid, rounded down.</summary>
internal sealed class SellVehicleCommand : IGameCommand
{
    public string Kind => "UserSellVehicle";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var balance = context.Rules.Balance;
        var idg = command.String("vgid");
        var sold = idg is null ? null : VehicleRows.Find(context.Db, context.Tx, player.Id, idg);
        if (sold is null || sold.InUse || sold.Model != command.String("vid")) return CommandResult.Err(command, "not an idle vehicle of this player");

        VehicleRows.DeleteIdle(context.Db, context.Tx, player.Id, sold.Idg);
        // Decimal, so that 70 % of a round price is not a unit short.
        var refund = (long)Math.Floor((decimal)sold.Price * (decimal)balance.File.VehicleSaleShare);
        Players.ChangeGold(context.Db, context.Tx, player, refund, $"sell vehicle {sold.Model}", context.Now);
        return CommandResult.Accept(new ReponseVehicleBought { kind = Kind, data = WireBuilders.Vehicle(balance, sold) });
    }
}
