using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Town.Desktop;

/// <summary>One-line console logging with times, at the level the settings ask for.</summary>
public static class DesktopLogging
{
    public static ILoggerFactory Create(LogLevel level) =>
        LoggerFactory.Create(b => b
            .SetMinimumLevel(level)
            // The embedded server's framework logs every request; its own lines say what matters.
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
            .AddFilter("Microsoft.Hosting", LogLevel.Warning)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
                o.ColorBehavior = LoggerColorBehavior.Disabled;
            }));
}
