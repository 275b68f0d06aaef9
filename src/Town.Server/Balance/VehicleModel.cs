namespace Town.Server.Balance;

/// <summary>One vehicle model of the market.</summary>
internal sealed class VehicleModel
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public long Price { get; set; }
    public int Level { get; set; }
}
