/*
 * Pairs a quarter with its barriers, an empty list until filled.
 */
namespace Town.Server.Wire;

internal sealed class SingleTown
{
    public string Quarter { get; set; } = "";
    public List<Wire.Barrier> Barriers { get; set; } = [];
}
