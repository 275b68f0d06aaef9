namespace Town.Client.Core;

/// <summary>One row of a building level table: the upgrade that leads to <see cref="Level"/>.</summary>
public abstract class BaseLevelRow
{
    public string? ID;

    /// <summary>The level the upgrade leads to.</summary>
    public int Level;

    /// <summary>The player level the upgrade asks for.</summary>
    public int Levelu;

    /// <summary>Duration in minutes.</summary>
    public double Time;

    public int Price;
}
