using System.Numerics;

namespace Town.Engine.Raylib;

/// <summary>
/// How a draw list's coordinates map to window pixels: the world list's view rectangle (y up) stretched
/// over the window, or the screen list's pixels as they are.
/// </summary>
public readonly record struct ListSpace(float OffsetX, float OffsetY, float ScaleX, float ScaleY, bool FlipY, float WindowHeight)
{
    public static ListSpace Screen(int windowHeight) => new(0, 0, 1, 1, false, windowHeight);

    public static ListSpace World(RectF view, int windowWidth, int windowHeight) =>
        new(view.X, view.YMax, windowWidth / Math.Max(1e-6f, view.Width), windowHeight / Math.Max(1e-6f, view.Height), true, windowHeight);

    /// <summary>A camera's view (y up) mapped onto a window rectangle (x, y top left).</summary>
    public static ListSpace Inside(RectF view, (int X, int Y, int Width, int Height) window, int windowHeight)
    {
        var sx = window.Width / Math.Max(1e-6f, view.Width);
        var sy = window.Height / Math.Max(1e-6f, view.Height);
        return new(view.X - window.X / Math.Max(1e-6f, sx), view.YMax + window.Y / Math.Max(1e-6f, sy), sx, sy, true, windowHeight);
    }

    public Vector2 ToWindow(Vector2 p) => FlipY
        ? new Vector2((p.X - OffsetX) * ScaleX, (OffsetY - p.Y) * ScaleY)
        : new Vector2(p.X * ScaleX, p.Y * ScaleY);

    /// <summary>A rectangle of the list's space as a window-pixel rectangle (x, y top left).</summary>
    public (int X, int Y, int Width, int Height) ToWindow(RectF r)
    {
        var a = ToWindow(new Vector2(r.X, r.Y));
        var b = ToWindow(new Vector2(r.XMax, r.YMax));
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Pixels per unit of size (font sizes) in this space.</summary>
    public float SizeScale => ScaleY;
}
