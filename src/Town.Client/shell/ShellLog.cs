using Microsoft.Extensions.Logging;
using Town.Client.Net;

namespace Town.Client.Shell;

/// <summary>The log of the current game for the screens of the town.</summary>
internal static class ShellLog
{
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    private static void Write(LogLevel level, string message)
    {
        var logger = ApiLog.For("Shell");
#pragma warning disable CA2254 // the game's log lines are plain texts
        logger.Log(level, message);
#pragma warning restore CA2254
    }
}
