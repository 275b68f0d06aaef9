/*
 * Holds the harvest result one level down, in data, null until set.
 */
namespace Town.Client.Core;

/// <summary>Reply "UserHarvestGoods".</summary>
public class ReponseHarvest
{
    public HarvestData? data;
}
