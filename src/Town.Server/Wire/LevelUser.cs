/*
 * Carries a level with current experience and the nextExp figure beside it.
 */
namespace Town.Server.Wire;

internal sealed class LevelUser
{
    public string kind { get; set; } = "";
    public int level { get; set; }
    public double nextExp { get; set; }
    public double exp { get; set; }
}
