/*
 * Runs the start of an upgrade for whichever track it was built with; the track supplies the
 * target, level, steps and reply record. It charges the price and stores a running row, but leaves
 * the level alone: CompleteUpgradeCommand raises it later from that row.
 */
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// Starts the next level of a track's target when the player's level and gold suffice: takes the step's price
/// once and stores when it started and how long it takes. The reply carries the current level, running.
/// </summary>
internal sealed class StartUpgradeCommand : IGameCommand
{
    private readonly UpgradeTrack _track;

    public StartUpgradeCommand(UpgradeTrack track) => _track = track;

    public string Kind => _track.StartKind;

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var target = _track.Target(context);
        if (target is null) return CommandResult.Err(command, "no such quarter");
        var level = _track.CurrentLevel(context, target);
        // Only the quarter track reads a level from the command, and a missing one is null and
        // refused here. The buildings return their current level, so they pass.
        if (_track.ClaimedLevel(context, target) != level) return CommandResult.Err(command, "not the current level");
        if (!_track.MayUpgrade(context, target)) return CommandResult.Err(command, "quarter not open");
        if (level >= UpgradeTrack.MaxLevel) return CommandResult.Err(command, "highest level");
        // The row is found by track name, not target, so one running quarter blocks the others.
        if (UpgradeRows.Get(context.Db, context.Tx, player.Id, _track.Name) is not null) return CommandResult.Err(command, "an upgrade is running");
        // At level 3 this looks for the step with Level 4, the last one MaxLevel allows.
        var step = _track.Steps(context.Rules.Balance).FirstOrDefault(s => s.Level == level + 1);
        if (step is null) return CommandResult.Err(command, "no next level");
        if (player.Level < step.PlayerLevel) return CommandResult.LevelTooLow();
        if (player.Gold < step.Price) return CommandResult.GoldTooLow();

        var what = target.Length == 0 ? _track.Name : target;
        Players.ChangeGold(context.Db, context.Tx, player, -step.Price, $"upgrade {what} to {step.Level}", context.Now);
        var minutes = context.Rules.Balance.StepMinutes(step);
        // Stores the level before the upgrade; completion compares it with the claimed level and
        // adds one.
        UpgradeRows.Start(context.Db, context.Tx, player.Id, new RunningUpgrade(_track.Name, target, level, context.Now, minutes));
        return CommandResult.Accept(new UpgradeReply { kind = Kind, data = _track.Data(context, target, level, context.Now) });
    }
}
