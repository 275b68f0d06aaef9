using System.Numerics;

namespace Town.Engine;

/// <summary>Draws a sprite at its object's place. Higher sorting orders are drawn in front.</summary>
public class SpriteRenderer : Behaviour
{
    /// <summary>The place of this renderer's proxy in the render system while it is live, else -1.</summary>
    [NotCopied] internal int RenderSlot = -1;
    [NotCopied] internal SpriteTable? RenderOwner;

    // The drawn rectangle with the flips applied, kept until a property it depends on changes.
    [NotCopied] private bool _quadValid;
    [NotCopied] private float _quadX0, _quadX1, _quadY0, _quadY1;

    private Sprite? _sprite;
    private Vector2? _size;
    private Vector2? _pivot;
    private bool _flipX;
    private bool _flipY;
    private Color _color = Color.White;
    private int _sortingOrder;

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

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            PropsChanged();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            PropsChanged();
        }
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _quadValid = false;
            PropsChanged();
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _quadValid = false;
            PropsChanged();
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
            PropsChanged();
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

    // Colliders without a size of their own take it from the sprite.
    private void SizeChanged()
    {
        _quadValid = false;
        PropsChanged();
        TellColliders();
    }

    private void TellColliders()
    {
        if (GameObjectOrNull is not { } go) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) c.SpriteSizeChanged();
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        TellColliders();
    }

    private void PropsChanged() => RenderOwner?.PropsChanged(RenderSlot);

    internal override void EngineEnable() => Game.Rendering.Register(this);

    internal override void EngineDisable() => Game.Rendering.Unregister(this);

    internal override void TransformReplaced(Transform old, Transform t)
    {
        base.TransformReplaced(old, t);
        RenderOwner?.TransformReplaced(this, old, t);
    }
}
