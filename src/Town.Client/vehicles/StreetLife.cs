namespace Town.Client.Vehicles;

/// <summary>Whether the streets show traffic and passers-by; a setting of the program, on unless it says otherwise.</summary>
public sealed class StreetLife
{
    public bool Shown { get; set; } = true;
}
