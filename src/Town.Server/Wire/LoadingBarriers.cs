/*
 * Sends one UID's barriers beside a base list of the same type.
 */
namespace Town.Server.Wire;

internal sealed class LoadingBarriers
{
    public DataBarriers Data { get; set; } = new();
    public List<SingleTown> BaseBarriers { get; set; } = [];
}
