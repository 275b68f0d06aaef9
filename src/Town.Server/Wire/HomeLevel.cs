/*
 * Gives the home's level, its upgrade flag and two times as text.
 */
namespace Town.Server.Wire;

internal sealed class HomeLevel
{
    public bool IsUplevel { get; set; }
    public int Level { get; set; }
    public string TimeAdded { get; set; } = "";
    public string CurrentTime { get; set; } = "";
}
