/*
 * Pairs a UID with its barriers, given as SingleTown entries.
 */
namespace Town.Server.Wire;

internal sealed class DataBarriers
{
    public string UID { get; set; } = "";
    public List<SingleTown> Barriers { get; set; } = [];
}
