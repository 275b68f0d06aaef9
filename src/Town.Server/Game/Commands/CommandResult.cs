using Town.Server.Wire;

namespace Town.Server.Game.Commands;

/// <summary>The replies of a command, and whether its changes are kept (a refusal keeps none).</summary>
internal sealed class CommandResult
{
    private CommandResult(bool commit, IReadOnlyList<object> replies)
    {
        Commit = commit;
        Replies = replies;
    }

    public bool Commit { get; }

    public IReadOnlyList<object> Replies { get; }

    /// <summary>Messages for every event connection, sent only after the changes are kept.</summary>
    public IReadOnlyList<object> Broadcasts { get; private init; } = [];

    public static CommandResult Accept(params object[] replies) => new(true, replies);

    public static CommandResult AcceptAndAnnounce(object reply, IReadOnlyList<object> broadcasts) => new(true, [reply]) { Broadcasts = broadcasts };

    public static CommandResult Refuse(string kind, string why) => new(false, [new KindOnly { kind = kind, message = why }]);

    /// <summary>The command's own refusal: its kind with "Err" appended.</summary>
    public static CommandResult Err(Sockets.IncomingCommand command, string why) => Refuse(command.Kind + "Err", why);

    public static CommandResult LevelTooLow() => Refuse("UserLevelErr", "level too low");

    public static CommandResult GoldTooLow() => Refuse("UserGoldErr", "not enough gold");

    public static readonly CommandResult Nothing = new(false, []);
}
