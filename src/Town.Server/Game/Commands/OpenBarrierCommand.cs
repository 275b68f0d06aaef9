/*
 * Checks the request against the balance's barrier table and the player's stored barriers, then
 * opens the barrier and takes the gold. The checks run from existence through reachability to
 * level and price, and nothing is written until all have passed.
 */
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserOpenBarrier": opens a closed barrier of a reachable quarter when the player's level and gold
/// suffice, taking its price.
/// </summary>
internal sealed class OpenBarrierCommand : IGameCommand
{
    public string Kind => "UserOpenBarrier";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var position = command.Int("position") ?? 0;
        var quarter = command.String("curquarter");
        var number = Quarters.Number(quarter);
        var table = quarter is null ? null : context.Rules.Balance.BarriersOf(quarter);
        // Number gives 0 for an unknown quarter key and 1 for the first quarter, so only quarters
        // from the second on pass.
        if (number < 2 || table is null || !Quarters.IsPosition(position)) return CommandResult.Err(command, "no such barrier");
        var barriers = BarrierRows.Load(context.Db, context.Tx, player.Id);
        if (!barriers.TryGetValue((quarter!, position), out var open)) return CommandResult.Err(command, "no such barrier");
        if (open) return CommandResult.Err(command, "already open");
        if (!Quarters.IsReachable(number, barriers)) return CommandResult.Err(command, "quarter not reachable");
        // Positions count from 1 and the table's lists from 0, so position 3 reads Levels[2] and
        // Prices[2].
        if (player.Level < table.Levels[position - 1]) return CommandResult.LevelTooLow();
        var price = table.Prices[position - 1];
        if (player.Gold < price) return CommandResult.GoldTooLow();

        // Opening comes before the charge, so when Open reports false the command ends with no
        // gold taken.
        if (!BarrierRows.Open(context.Db, context.Tx, player.Id, quarter!, position)) return CommandResult.Err(command, "already open");
        Players.ChangeGold(context.Db, context.Tx, player, -price, $"barrier {quarter}/{position}", context.Now);
        return CommandResult.Accept(new OpenPlanRespone
        {
            kind = Kind,
            data = new OpenPlan { id = player.Id, token = "", position = position, curquarter = quarter! },
        });
    }
}
