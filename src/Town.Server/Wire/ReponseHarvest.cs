/*
 * Wraps HarvestData under a kind that starts empty.
 */
namespace Town.Server.Wire;

internal sealed class ReponseHarvest
{
    public string kind { get; set; } = "";
    public HarvestData data { get; set; } = new();
}
