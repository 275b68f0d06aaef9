namespace Town.Client.Core;

/// <summary>One locked plot of a quarter.</summary>
public class Barrier
{
    public bool IsOpened;
    public double Price;
    public int Position;
    public int Level;
}
