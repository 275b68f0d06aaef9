namespace Town.Client.Shell;

/// <summary>Draw orders from an object's height on the screen: higher objects are drawn behind lower ones.</summary>
public static class DrawOrder
{
    /// <summary>The integer nearest to <paramref name="y"/>, an exact half going to the even neighbour.</summary>
    public static int Nearest(float y) => (int)MathF.Round(y, MidpointRounding.ToEven);

    /// <summary>Group order of a figure at height <paramref name="y"/>.</summary>
    public static int Character(float y) => y switch
    {
        < -1.3f => 200,
        < -1f => 199,
        < -0.9f => 198,
        < -0.5f => 197,
        < 0f => 196,
        < 0.5f => 195,
        _ => 194,
    };

    /// <summary>Picture order of a street object at height <paramref name="y"/>.</summary>
    public static int RandomObject(float y) => y switch
    {
        < -0.1f => 200,
        < 0f => 199,
        < 0.2f => 198,
        < 0.4f => 197,
        < 0.6f => 196,
        < 0.7f => 195,
        _ => 194,
    };

    public static int Layer(float y) => 200 - Nearest(y);

    public static int LayerGroup(float y) => 200 - Nearest(y) - 1;

    public static int MotoOnQuarter(float y) => 700 - Nearest(y);
}
