using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>Loggers of the current game (a factory registered in its instances), or none.</summary>
internal static class NetLog
{
    public static ILogger For(string category)
    {
        var factory = Game.CurrentOrNull?.Instances.Get<ILoggerFactory>();
        return factory?.CreateLogger(category) ?? NullLogger.Instance;
    }
}
