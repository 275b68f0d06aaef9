/*
 * Wraps both vehicle ids, so one reply reports both sides of the switch.
 */
namespace Town.Client.Core;

/// <summary>Reply "UserUseVehicle".</summary>
public class ReponseUseVehicle
{
    public InUnVehicle? data;
}
