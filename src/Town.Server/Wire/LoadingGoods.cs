/*
 * Wraps DataGoods under Data, so an unset reply has an empty list.
 */
namespace Town.Server.Wire;

internal sealed class LoadingGoods
{
    public DataGoods Data { get; set; } = new();
}
