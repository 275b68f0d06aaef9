/*
 * Severity passed with each log line, rising from Debug to Error.
 */
namespace Town.Engine;

public enum GameLogLevel
{
    Debug,
    Information,
    Warning,
    Error,
}
