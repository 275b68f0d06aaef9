/*
 * Wraps GameLevelInfor under Data, which starts filled with default levels, not null.
 */
namespace Town.Server.Wire;

internal sealed class GameLevelResponse
{
    public GameLevelInfor Data { get; set; } = new();
}
