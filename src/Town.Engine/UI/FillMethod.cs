namespace Town.Engine;

public enum FillMethod
{
    /// <summary>Fills from the left.</summary>
    Horizontal,

    /// <summary>Fills from the bottom.</summary>
    Vertical,
}
