using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>
/// Completes a track's running upgrade once its time is up: the level rises by one and the track is idle
/// again; no gold moves. The command must name the running upgrade's target and level.
/// </summary>
internal sealed class CompleteUpgradeCommand : IGameCommand
{
    /// <summary>
    /// How early a completion may come. The client's countdown takes its first second at once, so it asks
    /// about a second before the end; a little more allows for the trip.
    /// </summary>
    public const double GraceSeconds = 2;

    private readonly UpgradeTrack _track;

    public CompleteUpgradeCommand(UpgradeTrack track) => _track = track;

    public string Kind => _track.CompleteKind;

    public bool Writes => true;

    public CommandResult Run(CommandContext context)
    {
        var command = context.Command;
        var player = context.Player;
        var running = UpgradeRows.Get(context.Db, context.Tx, player.Id, _track.Name);
        if (running is null) return CommandResult.Err(command, "no upgrade is running");
        var target = _track.Target(context);
        if (target != running.Target || _track.ClaimedLevel(context, running.Target) != running.Level)
            return CommandResult.Err(command, "not the running upgrade");
        if (running.SecondsLeft(context.Now) > GraceSeconds) return CommandResult.Err(command, "not finished yet");

        var level = running.Level + 1;
        _track.SetLevel(context, target, level);
        UpgradeRows.Finish(context.Db, context.Tx, player.Id, _track.Name);
        return CommandResult.Accept(new UpgradeReply { kind = Kind, data = _track.Data(context, target, level, null) });
    }
}
