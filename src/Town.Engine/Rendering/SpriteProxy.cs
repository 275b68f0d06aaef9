namespace Town.Engine;

/// <summary>
/// What the draw-list build needs of one live sprite renderer, kept side by side with the others so that a
/// build reads one array rather than the objects; refreshed from the renderer and its transform only when
/// they report a change.
/// </summary>
internal struct SpriteProxy
{
    public SpriteRenderer? Renderer;
    public Transform? Transform;
    public Sprite? Sprite;
    public (Transform Holder, SortingGroup Group)[]? Chain;
    public WorldQuad Corners;
    public Color Color;
    public float X0, X1, Y0, Y1;
    public long Creation;
    public int SortingOrder;
    public int ChainVersion;

    /// <summary>Where the last build put the sprite, and which build that was (a hint for the next sort).</summary>
    public int DrawRank;
    public int DrawBuild;

    public bool HasPicture;

    /// <summary>The renderer's own values changed (sprite, colour, order, flips, size, pivot).</summary>
    public bool PropsStale;

    /// <summary>The transform's world matrix may have changed.</summary>
    public bool WorldStale;
}
