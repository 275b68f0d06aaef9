using System.Numerics;

namespace Town.Engine;

/// <summary>A 2D shape for point tests, following its object's position, rotation, mirroring and scale.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The body on this object or above, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var t = Transform;
        var local = Vector3.Transform(new Vector3(world, t.Position.Z), t.WorldToLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>The drawn size of a sprite on the same object, used when no size was given.</summary>
    protected Vector2? SpriteSize => GameObject.GetComponent<SpriteRenderer>() is { } r && r.DrawSize != Vector2.Zero ? r.DrawSize : null;

    internal override void EngineEnable() => Game.Physics.Register(this);

    internal override void EngineDisable() => Game.Physics.Unregister(this);
}
