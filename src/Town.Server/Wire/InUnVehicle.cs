namespace Town.Server.Wire;

/// <summary>A switch of vehicles: the key of the one put away and the key of the one now ridden.</summary>
internal sealed class InUnVehicle
{
    public string IDGInUse { get; set; } = "";
    public string IDGUnUse { get; set; } = "";
}
