using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>The ride object of the current game, while a ride exists; the main screen removes and moves it.</summary>
public sealed class MotoRide
{
    public GameObject? Moto;
}
