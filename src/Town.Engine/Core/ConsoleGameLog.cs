namespace Town.Engine;

/// <summary>Writes warnings and errors to standard error.</summary>
public sealed class ConsoleGameLog : IGameLog
{
    public GameLogLevel MinimumLevel { get; init; } = GameLogLevel.Warning;

    public void Write(GameLogLevel level, string message)
    {
        if (level >= MinimumLevel) Console.Error.WriteLine($"[{level}] {message}");
    }
}
