using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>Loggers for the login and the loading, from the current game's logger factory (or none).</summary>
internal static class ApiLog
{
    public static ILogger For(string category)
    {
        var factory = Game.CurrentOrNull?.Instances.Get<ILoggerFactory>();
        return factory?.CreateLogger("Town." + category) ?? NullLogger.Instance;
    }
}
