namespace Town.Client.Core;

/// <summary>Reply carrying the level tables, the vehicle market and the player's garage.</summary>
public class GameBaseLeveResponse
{
    public List<HomeBaseLevel>? Home;
    public List<QuarterBaseLevel>? Quarter;
    public List<CarHouseBaseLevel>? CarHouse;
    public List<Vehicles>? Vehicles;
    public List<VehicleGara>? VehiclesGara;
}
