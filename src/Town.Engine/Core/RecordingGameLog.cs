/*
 * Writes from any thread append to one concurrent queue, which both properties read.
 */
using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>Keeps every line, for tests.</summary>
public sealed class RecordingGameLog : IGameLog
{
    private readonly ConcurrentQueue<(GameLogLevel Level, string Message)> _lines = new();

    /// <summary>
    /// Copied on each read, so later writes leave a returned list unchanged.
    /// </summary>
    public IReadOnlyList<(GameLogLevel Level, string Message)> Lines => _lines.ToArray();

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == GameLogLevel.Error).Select(l => l.Message);

    public void Write(GameLogLevel level, string message) => _lines.Enqueue((level, message));
}
