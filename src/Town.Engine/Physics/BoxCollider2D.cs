using System.Numerics;

namespace Town.Engine;

/// <summary>A rectangle centred on the offset; without a size, the size of the sprite on the object (else 1 × 1).</summary>
public class BoxCollider2D : Collider2D
{
    private Vector2? _size;

    public Vector2 Size
    {
        get => _size ?? SpriteSize ?? Vector2.One;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override bool TracksShapeChanges => GetType() == typeof(BoxCollider2D);

    protected override float LocalRadius => (Size / 2).Length();

    protected override bool ContainsLocal(Vector2 p)
    {
        var h = Size / 2;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }
}
