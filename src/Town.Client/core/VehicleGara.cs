namespace Town.Client.Core;

/// <summary>One vehicle the player owns.</summary>
public class VehicleGara
{
    public string? ID;
    public string? IDG;
    public string? Name;
    public double Price;
    public int Levelu;
    public bool InUse;
}
