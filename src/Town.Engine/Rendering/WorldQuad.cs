using System.Numerics;

namespace Town.Engine;

/// <summary>A drawn rectangle's corners after its world matrix, and their bounds.</summary>
internal struct WorldQuad
{
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 BottomLeft;
    public RectF Bounds;

    /// <summary>The world depth of the matrix's origin.</summary>
    public float Z;

    /// <summary>The corners of the local rectangle from (x0, y0) to (x1, y1); (x0, y1) is the picture's top left.</summary>
    public static WorldQuad Of(float x0, float x1, float y0, float y1, in Matrix4x4 m)
    {
        var q = new WorldQuad
        {
            TopLeft = P(x0, y1, m),
            TopRight = P(x1, y1, m),
            BottomRight = P(x1, y0, m),
            BottomLeft = P(x0, y0, m),
        };
        var min = Vector2.Min(Vector2.Min(q.TopLeft, q.TopRight), Vector2.Min(q.BottomRight, q.BottomLeft));
        var max = Vector2.Max(Vector2.Max(q.TopLeft, q.TopRight), Vector2.Max(q.BottomRight, q.BottomLeft));
        q.Bounds = RectF.FromMinMax(min, max);
        q.Z = m.M43;
        return q;
    }

    private static Vector2 P(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
