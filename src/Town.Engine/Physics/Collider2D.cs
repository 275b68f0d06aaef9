using System.Numerics;

namespace Town.Engine;

/// <summary>A 2D shape for point tests, following its object's position, rotation, mirroring and scale.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The body on this object or above, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    [NotCopied] private int _boundsVersion = -1;
    [NotCopied] private Vector2 _boundsCenter;
    [NotCopied] private float _boundsRadiusSq;
    [NotCopied] private float _boundsLocalRadius = -1;

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var t = Transform;
        ref readonly var m = ref t.WorldRef;
        var localRadius = LocalRadius;
        if (t.WorldVersion != _boundsVersion || localRadius != _boundsLocalRadius)
        {
            // A circle around the shape in world space rejects far points without the inverse transform.
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            var c = Vector3.Transform(new Vector3(Offset, 0), m);
            _boundsCenter = new Vector2(c.X, c.Y);
            var r = localRadius * MathF.Max(sx, sy);
            _boundsRadiusSq = r * r;
            _boundsVersion = t.WorldVersion;
            _boundsLocalRadius = localRadius;
        }
        if (Vector2.DistanceSquared(world, _boundsCenter) > _boundsRadiusSq * 1.0001f + 1e-6f) return false;
        var local = Vector3.Transform(new Vector3(world, m.M43), t.WorldToLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>The radius of a circle around the shape (about its offset) in local units.</summary>
    protected abstract float LocalRadius { get; }

    [NotCopied] private SpriteRenderer? _renderer;
    [NotCopied] private bool _rendererLooked;

    /// <summary>The drawn size of a sprite on the same object, used when no size was given.</summary>
    protected Vector2? SpriteSize
    {
        get
        {
            if (!_rendererLooked || _renderer is { IsDestroyedInternal: true })
            {
                _renderer = GameObject.GetComponent<SpriteRenderer>();
                _rendererLooked = true;
            }
            return _renderer is { } r && r.DrawSize != Vector2.Zero ? r.DrawSize : null;
        }
    }

    internal override void EngineEnable() => Game.Physics.Register(this);

    internal override void EngineDisable() => Game.Physics.Unregister(this);
}
