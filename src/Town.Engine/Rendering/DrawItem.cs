using System.Numerics;

namespace Town.Engine;

/// <summary>
/// One thing to draw, already placed. Corners are in the list's space (world units for the world list,
/// window pixels with origin top left for the screen list); <see cref="TopLeft"/> is where the picture's
/// top-left corner (texture coordinate <see cref="UvMin"/>) goes, so mirrored and rotated items need no
/// extra flags. A clip rectangle, when set, is in the same space.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Color Color;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 BottomLeft;

    /// <summary>Part of the picture to show, in 0..1 texture coordinates from the top left (less than all for filled images).</summary>
    public Vector2 UvMin;
    public Vector2 UvMax;

    public RectF? Clip;

    /// <summary>For texts: lines of styled runs, sizes in the list's units.</summary>
    public TextLayout? Text;

    /// <summary>For camera views: the camera's world list and the world rectangle that maps onto the corners.</summary>
    public CameraViewList? View;

    /// <summary>The component that made the item.</summary>
    public Component Source;

    /// <summary>The axis-aligned bounds of the corners.</summary>
    public readonly RectF Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(TopLeft, TopRight), Vector2.Min(BottomRight, BottomLeft));
            var max = Vector2.Max(Vector2.Max(TopLeft, TopRight), Vector2.Max(BottomRight, BottomLeft));
            return RectF.FromMinMax(min, max);
        }
    }
}
