namespace Town.Client.Core;

/// <summary>Replies "UserBuyVehicle" and "UserSellVehicle".</summary>
public class ReponseVehicleBought
{
    public VehicleGara? data;
}
