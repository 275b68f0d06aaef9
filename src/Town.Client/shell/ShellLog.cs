using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>The log of the current game for the screens of the town.</summary>
internal static class ShellLog
{
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    private static void Write(LogLevel level, string message)
    {
        var factory = Game.CurrentOrNull?.Instances.Get<ILoggerFactory>();
        var logger = factory?.CreateLogger("Town.Shell") ?? NullLogger.Instance;
#pragma warning disable CA2254 // the game's log lines are plain texts
        logger.Log(level, message);
#pragma warning restore CA2254
    }
}
