/*
 * Keeps log output in memory for tests: the factory registers this provider, and each logger it
 * creates appends to one shared queue, which the reading properties copy out at any moment.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Town.Testing.Server;

/// <summary>A logger factory that keeps every line written, so tests can check what the server logs.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Concurrent because loggers of different categories may write from several threads at once.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public string All => string.Join("\n", _lines);

    public ILoggerFactory CreateFactory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(this));

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    /// <summary>
    /// Leaves the queue alone, so captured lines stay readable afterwards.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception's full text follows the message, as in "Error Store: failed
        /// System.IO.IOException: ...".
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
