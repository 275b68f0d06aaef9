namespace Town.Client.Core;

/// <summary>Which owned vehicle is now in use and which no longer is.</summary>
public class InUnVehicle
{
    public string? IDGInUse;
    public string? IDGUnUse;
}
