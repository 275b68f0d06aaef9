using Microsoft.Extensions.Logging;
using Town.Server.Storage;

namespace Town.Server.Game;

/// <summary>Runs main-socket commands, one player's at a time, each in one transaction.</summary>
internal sealed class CommandProcessor
{
    public CommandProcessor(TownDatabase db, SessionRegistry sessions, GameRules rules, ILogger log)
    {
        Db = db;
        Sessions = sessions;
        Rules = rules;
        Log = log;
    }

    public TownDatabase Db { get; }

    public SessionRegistry Sessions { get; }

    public GameRules Rules { get; }

    public ILogger Log { get; }
}
