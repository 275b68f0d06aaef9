namespace Town.Client.Core;

/// <summary>The world position of one place in a cafe room.</summary>
public class PositionCafe
{
    public float X;
    public float Y;

    public PositionCafe()
    {
    }

    public PositionCafe(float x, float y)
    {
        X = x;
        Y = y;
    }
}
