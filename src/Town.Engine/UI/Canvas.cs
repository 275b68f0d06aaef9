using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The root of a UI tree. A screen canvas covers the window: its rectangle is the window's size divided by
/// the scale factor, which follows the window's size against the 1600 × 800 reference (blending width and
/// height by <see cref="MatchWidthOrHeight"/>). A world canvas is placed like any object and drawn among
/// the sprites at its sorting order.
/// </summary>
public class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases: higher orders are drawn over lower ones. World canvases: the sorting order among sprites.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1600, 800);

    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit (1 for world canvases).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Whether no live canvas is above this one (nested canvases belong to their root).</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    internal override void EngineEnable()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
        Game.UI.Register(this);
    }

    internal override void EngineDisable() => Game.UI.Unregister(this);

    /// <summary>Fits a root screen canvas to the window.</summary>
    internal void FitToScreen(ScreenInfo screen)
    {
        if (IsWorldSpace || Transform is not Engine.RectTransform rt || !IsRootCanvas) return;
        var lw = MathF.Log2(screen.Width / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Height / ReferenceResolution.Y);
        var scale = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        if (scale <= 0 || float.IsNaN(scale)) scale = 1;
        ScaleFactor = scale;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        if (rt.SizeDelta != size || rt.LocalScale.X != scale || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = size;
            rt.LocalScale = new Vector3(scale, scale, 1);
        }
        // A screen canvas ignores what it hangs under: it always covers the window.
        if (rt.Parent == null)
        {
            rt.LocalPosition = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        }
        else
        {
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(scale / (ps.X == 0 ? 1 : ps.X), scale / (ps.Y == 0 ? 1 : ps.Y), 1);
            rt.Rotation = Quaternion.Identity;
            rt.Position = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        }
    }
}
