using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>"UpdateLevel": level, experience within it and the experience that completes it.</summary>
internal sealed class UpdateLevelCommand : IGameCommand
{
    public string Kind => "UpdateLevel";

    public bool Writes => false;

    public CommandResult Run(CommandContext context) => CommandResult.Accept(new LevelUser
    {
        kind = Kind,
        level = context.Player.Level,
        exp = context.Player.Experience,
        nextExp = context.Rules.Balance.NextExperience(context.Player.Level),
    });
}
