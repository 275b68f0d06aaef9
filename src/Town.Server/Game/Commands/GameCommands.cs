namespace Town.Server.Game.Commands;

/// <summary>The commands whose rules this server implements.</summary>
internal static class GameCommands
{
    public static IEnumerable<IGameCommand> All() =>
    [
        new UpdateGoldCommand(),
        new UpdateLevelCommand(),
        new UpdateInfoUserCommand(),
    ];
}
