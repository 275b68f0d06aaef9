namespace Town.Engine;

/// <summary>Where the engine writes what it notices (failed callbacks, missing resources). Backends bridge it to their logging.</summary>
public interface IGameLog
{
    void Write(GameLogLevel level, string message);
}
