/*
 * Passes the engine's log messages on to an ILogger, translating the level on the way.
 */
using Microsoft.Extensions.Logging;
using Town.Engine;

namespace Town.Desktop;

/// <summary>The engine's log written to the program's logging.</summary>
public sealed class LoggerGameLog : IGameLog
{
    private readonly ILogger _log;

    public LoggerGameLog(ILogger log) => _log = log;

    /// <summary>
    /// Braces in the text are harmless, as it goes in as an argument; unlisted levels become Error.
    /// </summary>
    public void Write(GameLogLevel level, string message) => _log.Log(level switch
    {
        GameLogLevel.Debug => LogLevel.Debug,
        GameLogLevel.Information => LogLevel.Information,
        GameLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    }, "{Message}", message);
}
