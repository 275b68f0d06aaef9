namespace Town.Server.Wire;

/// <summary>Answers a purchase (the new vehicle) and a sale (the vehicle sold).</summary>
internal sealed class ReponseVehicleBought
{
    public string kind { get; set; } = "";
    public VehicleGara data { get; set; } = new();
}
