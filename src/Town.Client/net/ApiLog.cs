using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>The client's loggers: one per class, from its game's logger factory (or none, when the game has no factory).</summary>
internal static class ApiLog
{
    /// <summary>The logger of class <typeparamref name="T"/> in <paramref name="game"/>, named after the class.</summary>
    public static ILogger For<T>(Game? game)
    {
        var factory = game?.Instances.Get<ILoggerFactory>();
        return (ILogger?)factory?.CreateLogger<T>() ?? NullLogger.Instance;
    }

    /// <summary>The logger of <paramref name="type"/> (a static class, say) in <paramref name="game"/>, named after it.</summary>
    public static ILogger For(Game? game, Type type)
    {
        var factory = game?.Instances.Get<ILoggerFactory>();
        return factory?.CreateLogger(type) ?? NullLogger.Instance;
    }
}
