namespace Town.Client.Core;

/// <summary>One vehicle of the market ("V1" .. "V7").</summary>
public class Vehicles
{
    public string? ID;
    public string? Name;
    public double Price;
    public int Levelu;
}
