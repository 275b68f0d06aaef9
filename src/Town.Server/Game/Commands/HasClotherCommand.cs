using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserHasClother": one roll of the balance's drop chance for a stall position harvested within the
/// last minute. A drop is a clothing code of the player's sex that can then be picked up once; no
/// drop is "UserHasClotherErr".
/// </summary>
internal sealed class HasClotherCommand : IGameCommand
{
    public static readonly TimeSpan AskWithin = TimeSpan.FromMinutes(1);

    public string Kind => "UserHasClother";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var quarter = command.String("kp");
        var position = command.Int("pos") ?? 0;
        var noDrop = new KindOnly { kind = Kind + "Err" };
        if (Quarters.Number(quarter) == 0 || !Quarters.IsPosition(position)) return CommandResult.Refuse(noDrop.kind, "no such stall");
        if (!DropRows.TakeHarvest(context.Db, context.Tx, player.Id, quarter!, position, context.Now - AskWithin))
            return CommandResult.Accept(noDrop); // a stale record is used up all the same

        var balance = context.Rules.Balance;
        var pieces = balance.Clothes.Where(c => c.IsFemale == player.Sex).ToList();
        if (pieces.Count == 0 || context.Rules.NextDouble() >= balance.File.ClothesDrop.Chance) return CommandResult.Accept(noDrop);
        var piece = pieces[context.Rules.Next(pieces.Count)];
        DropRows.AddDrop(context.Db, context.Tx, player.Id, piece.Code, quarter!, position, context.Now);
        return CommandResult.Accept(new ResponseHasClother { kind = Kind, data = new HasClother { IDC = piece.Code, KP = quarter!, Pos = position } });
    }
}
