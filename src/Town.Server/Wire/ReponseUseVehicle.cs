/*
 * Wraps the two keys of a vehicle switch under a kind.
 */
namespace Town.Server.Wire;

internal sealed class ReponseUseVehicle
{
    public string kind { get; set; } = "";
    public InUnVehicle data { get; set; } = new();
}
