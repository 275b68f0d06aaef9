using System.Numerics;

namespace Town.Engine;

/// <summary>A circle centred on the offset; without a radius, half the larger side of the sprite on the object (else 0.5).</summary>
public class CircleCollider2D : Collider2D
{
    private float? _radius;

    public float Radius
    {
        get => _radius ?? (SpriteSize is { } s ? MathF.Max(s.X, s.Y) / 2 : 0.5f);
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override bool TracksShapeChanges => GetType() == typeof(CircleCollider2D);

    protected override float LocalRadius => Radius;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}
