using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// "UserHarvestGoods": takes a sold lot off the player's stall and credits its income and experience,
/// raising the level along the experience curve. The client's countdown runs a second ahead by design,
/// so a harvest up to two seconds early is accepted.
/// </summary>
internal sealed class HarvestGoodsCommand : IGameCommand
{
    public static readonly TimeSpan Leeway = TimeSpan.FromSeconds(2);

    public string Kind => "UserHarvestGoods";

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var lotId = command.String("idG");
        var quarter = command.String("cur");
        var position = command.Int("pos") ?? 0;
        if (Quarters.Number(quarter) == 0 || !Quarters.IsPosition(position) || string.IsNullOrEmpty(lotId))
            return CommandResult.Err(command, "no such lot");
        var lot = StallRows.At(context.Db, context.Tx, player, quarter!, position);
        if (lot is null || lot.LotId != lotId) return CommandResult.Err(command, "no such lot");
        if (context.Now < lot.ReadyAt - Leeway) return CommandResult.Err(command, "not sold yet");

        if (!StallRows.Delete(context.Db, context.Tx, player, lot.LotId)) return CommandResult.Err(command, "no such lot");
        Players.ChangeGold(context.Db, context.Tx, player, lot.Income, $"harvest {lot.Kind} {quarter}/{position}", context.Now);
        var curve = context.Rules.Balance.File.Experience;
        var levelUp = Progress.GainExperience(player, lot.Experience, curve);
        Players.SetProgress(context.Db, context.Tx, player);
        DropRows.RecordHarvest(context.Db, context.Tx, player.Id, quarter!, position, context.Now);
        return CommandResult.Accept(new ReponseHarvest
        {
            kind = Kind,
            data = new HarvestData
            {
                CurQuarter = quarter!,
                Experience = player.Experience,
                NextExperience = curve.NextExperience(player.Level),
                InCome = player.Gold,
                IDGoods = lot.LotId,
                Level = player.Level,
                Pos = position,
                LevelUp = levelUp,
            },
        });
    }
}
