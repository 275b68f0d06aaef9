/*
 * Wraps the Config switches under Data, starting with them all off.
 */
namespace Town.Server.Wire;

internal sealed class DataConfig
{
    public Config Data { get; set; } = new();
}
