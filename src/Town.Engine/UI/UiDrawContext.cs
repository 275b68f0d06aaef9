using System.Numerics;

namespace Town.Engine;

/// <summary>The state the UI walk carries down to each element: opacity, clipping and the mapping to the draw list's space.</summary>
internal readonly struct UiDrawContext
{
    public UiDrawContext(float alpha, RectF? clip, bool screen, float screenHeight, float unitScale)
    {
        Alpha = alpha;
        Clip = clip;
        Screen = screen;
        ScreenHeight = screenHeight;
        UnitScale = unitScale;
    }

    public float Alpha { get; }

    /// <summary>The clip rectangle in the draw list's space.</summary>
    public RectF? Clip { get; }

    /// <summary>Screen list (window pixels, y down) rather than world units.</summary>
    public bool Screen { get; }

    public float ScreenHeight { get; }

    /// <summary>List units per canvas unit, to scale font sizes.</summary>
    public float UnitScale { get; }

    public Vector2 Map(Vector3 world) => Screen ? new Vector2(world.X, ScreenHeight - world.Y) : new Vector2(world.X, world.Y);

    public RectF MapRect(RectF worldRect)
    {
        if (!Screen) return worldRect;
        return new RectF(worldRect.X, ScreenHeight - worldRect.YMax, worldRect.Width, worldRect.Height);
    }

    /// <summary>Fills the corners of <paramref name="item"/> from a local rectangle of <paramref name="rt"/>.</summary>
    public void SetCorners(ref DrawItem item, RectTransform rt, RectF local)
    {
        var m = rt.LocalToWorld;
        item.TopLeft = Map(Vector3.Transform(new Vector3(local.X, local.YMax, 0), m));
        item.TopRight = Map(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m));
        item.BottomRight = Map(Vector3.Transform(new Vector3(local.XMax, local.Y, 0), m));
        item.BottomLeft = Map(Vector3.Transform(new Vector3(local.X, local.Y, 0), m));
    }
}
