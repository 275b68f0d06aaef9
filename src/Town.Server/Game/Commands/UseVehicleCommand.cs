using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserUseVehicle": rides the sender's idle vehicle <c>vgid</c> of model <c>vid</c> and puts away
/// <c>vguid</c>, which must be the one the sender rides now.
/// </summary>
internal sealed class UseVehicleCommand : IGameCommand
{
    public string Kind => "UserUseVehicle";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var playerId = context.Player.Id;
        var (model, idle, ridden) = (command.String("vid"), command.String("vgid"), command.String("vguid"));
        var next = idle is null ? null : VehicleRows.Find(context.Db, context.Tx, playerId, idle);
        var now = ridden is null ? null : VehicleRows.Find(context.Db, context.Tx, playerId, ridden);
        if (next is null || next.InUse || next.Model != model) return CommandResult.Err(command, "not an idle vehicle of this player");
        if (now is null || !now.InUse) return CommandResult.Err(command, "not the vehicle in use");

        VehicleRows.Swap(context.Db, context.Tx, playerId, now.Idg, next.Idg);
        // The client reads IDGInUse as the vehicle put away and IDGUnUse as the one now ridden.
        return CommandResult.Accept(new ReponseUseVehicle { kind = Kind, data = new InUnVehicle { IDGInUse = now.Idg, IDGUnUse = next.Idg } });
    }
}
