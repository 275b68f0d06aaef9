using Microsoft.Extensions.Logging;

namespace Town.Client.Net;

/// <summary>The log of the current game, for the sockets and the commands. Never hand it a secret unredacted.</summary>
internal static class NetLog
{
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var logger = ApiLog.For("Net");
#pragma warning disable CA2254 // the game's log lines are plain texts
        logger.Log(level, message);
#pragma warning restore CA2254
    }
}
