using System.Numerics;

namespace Town.Engine;

/// <summary>A 2D shape for point tests, following its object's position, rotation, mirroring and scale.</summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 _offset;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger { get; set; }

    /// <summary>The body on this object or above, if any.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    [NotCopied] private int _boundsVersion = -1;
    [NotCopied] private Transform? _boundsTransform;
    [NotCopied] private Vector2 _boundsCenter;
    [NotCopied] private float _boundsRadiusSq;
    [NotCopied] private float _boundsReach;
    [NotCopied] private float _boundsLocalRadius = -1;
    [NotCopied] private readonly bool _tracksShape;

    /// <summary>The physics world while registered with it, and the collider's place in its list.</summary>
    [NotCopied] internal PhysicsWorld? PhysicsOwner;
    [NotCopied] internal int PhysicsIndex = -1;
    [NotCopied] internal bool MoveQueued;

    protected Collider2D()
    {
        _tracksShape = TracksShapeChanges;
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        CachedCircle(out var center, out var radiusSq, out _);
        if (!MayContain(world, center, radiusSq)) return false;
        return ContainsWorldPoint(world);
    }

    /// <summary>
    /// A circle around the shape in world space, which rejects far points without the inverse transform:
    /// its centre, squared radius and a radius a little larger than the true one. Measured again only
    /// when the world matrix or the shape changed.
    /// </summary>
    internal void CachedCircle(out Vector2 center, out float radiusSq, out float reach)
    {
        var t = Transform;
        var version = t.CurrentWorldVersion;
        if (version != _boundsVersion || !ReferenceEquals(t, _boundsTransform) || !_tracksShape && LocalRadius != _boundsLocalRadius)
        {
            var localRadius = LocalRadius;
            ref readonly var m = ref t.WorldRef;
            var scaleSq = MathF.Max(m.M11 * m.M11 + m.M12 * m.M12, m.M21 * m.M21 + m.M22 * m.M22);
            var c = Vector3.Transform(new Vector3(Offset, 0), m);
            _boundsCenter = new Vector2(c.X, c.Y);
            _boundsRadiusSq = localRadius * localRadius * scaleSq;
            _boundsReach = MathF.Sqrt(_boundsRadiusSq) * 1.0001f + 1e-3f;
            _boundsTransform = t;
            _boundsVersion = version;
            _boundsLocalRadius = localRadius;
        }
        center = _boundsCenter;
        radiusSq = _boundsRadiusSq;
        reach = _boundsReach;
    }

    /// <summary>False when the point is surely outside the circle (with a little slack for rounding).</summary>
    internal static bool MayContain(Vector2 world, Vector2 center, float radiusSq) =>
        !(Vector2.DistanceSquared(world, center) > radiusSq * 1.0001f + 1e-6f);

    /// <summary>The exact test, through the object's inverse world matrix.</summary>
    internal bool ContainsWorldPoint(Vector2 world)
    {
        var t = Transform;
        ref readonly var m = ref t.WorldRef;
        var local = Vector3.Transform(new Vector3(world, m.M43), t.WorldToLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    /// <summary>
    /// Whether the engine knows everything the shape's size depends on, so that the physics world may keep
    /// its bounds until something changes; shapes defined elsewhere are measured on every test.
    /// </summary>
    internal virtual bool TracksShapeChanges => false;

    /// <summary><see cref="TracksShapeChanges"/>, found once.</summary>
    internal bool TracksShape => _tracksShape;

    /// <summary>The sprite on the same object changed size, or went: a shape sized from it changes too.</summary>
    internal void SpriteSizeChanged() => ShapeChanged();

    /// <summary>Tells the physics world that cached bounds are stale (size, radius or offset changed).</summary>
    private protected void ShapeChanged()
    {
        _boundsVersion = -1;
        PhysicsOwner?.ColliderMoved(this);
    }

    /// <summary>The object (or one above it) moved.</summary>
    internal void WorldMoved() => PhysicsOwner?.ColliderMoved(this);

    internal override void TransformReplaced(Transform old, Transform t)
    {
        base.TransformReplaced(old, t);
        PhysicsOwner?.TransformReplaced(this, old, t);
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
