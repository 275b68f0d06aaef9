namespace Town.Client.Core;

/// <summary>The world centre of a quarter.</summary>
public class PositionQuarter
{
    public float X;
    public float Y;

    public PositionQuarter()
    {
    }

    public PositionQuarter(float x, float y)
    {
        X = x;
        Y = y;
    }
}
