using System.Numerics;

namespace Town.Client.Cafe;

/// <summary>
/// One of the sixteen places of a cafe room, in the guest container's space: places 1 to 8 are seats at the
/// tables, 9 to 16 standing places beside the guest's vehicle. "Left" is the figure's own facing; the others
/// are mirrored.
/// </summary>
public readonly record struct CafePlace(int Number, float X, float Y, bool FacesLeft, float Scale)
{
    public const int Count = 16;

    /// <summary>The scale of a figure at a place outside the table.</summary>
    public const float OtherScale = 0.5f;

    public static readonly IReadOnlyList<CafePlace> Table =
    [
        new(1, 8.39f, -0.5f, true, 0.45f),
        new(2, 4.93f, -0.5f, false, 0.45f),
        new(3, 4.1f, -1.8f, true, 0.45f),
        new(4, 0.88f, -1.8f, false, 0.45f),
        new(5, -0.8f, -1.8f, true, 0.45f),
        new(6, -4.2f, -1.8f, false, 0.45f),
        new(7, -5.2f, -0.9f, true, 0.45f),
        new(8, -8.4f, -0.9f, false, 0.45f),
        new(9, -8.5f, -3.2f, false, 0.4f),
        new(10, -6.3f, -3.2f, false, 0.4f),
        new(11, -4.0f, -3.2f, false, 0.4f),
        new(12, -1.7f, -3.2f, false, 0.4f),
        new(13, 0.7f, -3.2f, false, 0.4f),
        new(14, 3.0f, -3.2f, false, 0.4f),
        new(15, 5.5f, -3.2f, false, 0.4f),
        new(16, 7.5f, -3.2f, false, 0.4f),
    ];

    /// <summary>Seated at a table (places 1 to 8); the others stand beside their vehicle.</summary>
    public bool IsSeat => Number <= 8;

    public Vector2 Position => new(X, Y);

    /// <summary>The place numbered <paramref name="number"/>, or null outside 1 to 16.</summary>
    public static CafePlace? Of(int number) => number is >= 1 and <= Count ? Table[number - 1] : null;

    /// <summary>The figure's scale at a place number; places outside the table get <see cref="OtherScale"/>.</summary>
    public static float ScaleOf(int number) => Of(number)?.Scale ?? OtherScale;
}
