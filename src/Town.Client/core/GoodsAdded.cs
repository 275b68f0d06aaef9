/*
 * Wraps one DataGoodsAdded, whose own GoodsAdded field holds the lot itself.
 */
namespace Town.Client.Core;

/// <summary>Reply "UserAddGoodsToQ".</summary>
public class GoodsAdded
{
    public DataGoodsAdded? data;
}
