using System.Numerics;

namespace Town.Engine;

/// <summary>Draws a sprite at its object's place. Higher sorting orders are drawn in front.</summary>
public class SpriteRenderer : Behaviour
{
    [NotCopied] internal int RenderSlot = -1;
    [NotCopied] internal (Transform Holder, SortingGroup Group)[]? GroupChain;
    [NotCopied] internal int GroupChainVersion = -1;

    /// <summary>Where the last draw-list build put this sprite, and which build that was (a hint for the next sort).</summary>
    [NotCopied] internal int DrawRank = -1;
    [NotCopied] internal int DrawBuild = -1;

    // The drawn rectangle with the flips applied, kept until a property it depends on changes.
    [NotCopied] private bool _quadValid;
    [NotCopied] private float _quadX0, _quadX1, _quadY0, _quadY1;

    // The corners in world units and the world matrix they were made from.
    [NotCopied] internal WorldQuad Corners;
    [NotCopied] private Transform? _cornersTransform;
    [NotCopied] private int _cornersVersion;

    private Sprite? _sprite;
    private Vector2? _size;
    private Vector2? _pivot;
    private bool _flipX;
    private bool _flipY;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SizeChanged();
        }
    }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _quadValid = false;
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _quadValid = false;
        }
    }

    /// <summary>Overrides the sprite's own size in world units (the sprite is stretched to it).</summary>
    public Vector2? Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            SizeChanged();
        }
    }

    /// <summary>Overrides the sprite's pivot (fractions of its size from the lower left).</summary>
    public Vector2? Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            _quadValid = false;
        }
    }

    /// <summary>The drawn size in local units.</summary>
    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>The drawn rectangle in local units.</summary>
    public RectF LocalBounds
    {
        get
        {
            var s = DrawSize;
            var p = Pivot ?? Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new RectF(-p.X * s.X, -p.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Whether there is anything to draw: a sprite, or a size for a plain rectangle.</summary>
    internal bool HasPicture => _sprite != null || _size != null;

    /// <summary>The left, right, bottom and top edges in local units, swapped where the sprite is flipped.</summary>
    internal void LocalQuad(out float x0, out float x1, out float y0, out float y1)
    {
        if (!_quadValid)
        {
            var b = LocalBounds;
            (_quadX0, _quadX1, _quadY0, _quadY1) = (b.X, b.XMax, b.Y, b.YMax);
            if (_flipX) (_quadX0, _quadX1) = (_quadX1, _quadX0);
            if (_flipY) (_quadY0, _quadY1) = (_quadY1, _quadY0);
            _quadValid = true;
        }
        (x0, x1, y0, y1) = (_quadX0, _quadX1, _quadY0, _quadY1);
    }

    /// <summary>Brings <see cref="Corners"/> up to date with the world matrix and the drawn rectangle.</summary>
    internal void UpdateCorners()
    {
        var t = Transform;
        var version = t.CurrentWorldVersion;
        if (_quadValid && ReferenceEquals(t, _cornersTransform) && version == _cornersVersion) return;
        LocalQuad(out var x0, out var x1, out var y0, out var y1);
        Corners = WorldQuad.Of(x0, x1, y0, y1, t.WorldRef);
        _cornersTransform = t;
        _cornersVersion = version;
    }

    // Colliders without a size of their own take it from the sprite.
    private void SizeChanged()
    {
        _quadValid = false;
        if (GameObjectOrNull is { } go) go.Game.Objects.GeometryVersion++;
    }

    internal override void EngineEnable() => Game.Rendering.Register(this);

    internal override void EngineDisable() => Game.Rendering.Unregister(this);
}
