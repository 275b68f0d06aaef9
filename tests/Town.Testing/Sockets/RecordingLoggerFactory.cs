/*
 * Gathers log output in memory: loggers from one factory all append to that factory's single
 * queue, whatever their category, and a test reads it back through Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Town.Testing.Sockets;

/// <summary>A logger factory that keeps every line written through it, for tests that check what is (not) logged.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    /// <summary>
    /// Copies the queue on each read, so lines logged later show only in a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider) { }

    /// <summary>
    /// Clears nothing, so Lines stays readable after disposal.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(RecordingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Callers that check the level first still log Trace and Debug.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception leaves a trace only if the formatter writes it into the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue((logLevel, formatter(state, exception)));
    }
}
