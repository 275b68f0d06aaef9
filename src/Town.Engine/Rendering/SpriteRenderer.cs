using System.Numerics;

namespace Town.Engine;

/// <summary>Draws a sprite at its object's place. Higher sorting orders are drawn in front.</summary>
public class SpriteRenderer : Behaviour
{
    [NotCopied] internal int RenderSlot = -1;
    [NotCopied] internal (Transform Holder, SortingGroup Group)[]? GroupChain;
    [NotCopied] internal int GroupChainVersion = -1;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Overrides the sprite's own size in world units (the sprite is stretched to it).</summary>
    public Vector2? Size { get; set; }

    /// <summary>Overrides the sprite's pivot (fractions of its size from the lower left).</summary>
    public Vector2? Pivot { get; set; }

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

    internal override void EngineEnable() => Game.Rendering.Register(this);

    internal override void EngineDisable() => Game.Rendering.Unregister(this);
}
