using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Places the children of its object. Each layout pass calls, in order,
/// <see cref="CalculateLayoutInputHorizontal"/> (which collects <see cref="RectChildren"/>),
/// <see cref="CalculateLayoutInputVertical"/>, <see cref="SetLayoutHorizontal"/> and
/// <see cref="SetLayoutVertical"/>; the game may derive its own groups and override any of them.
/// Positions given to <see cref="SetChildAlongAxis"/> are measured from the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The active children that take part, in order; filled by <see cref="CalculateLayoutInputHorizontal"/>.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The size the children need, once the layout ran (what a content size fitter applies).</summary>
    public Vector2 PreferredSize { get; protected set; }

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var c in Transform.Children)
        {
            if (c is not RectTransform rt || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed) continue;
            if (c.GameObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            RectChildren.Add(rt);
        }
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    internal void RunLayout()
    {
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        ApplyFitter();
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    private void ApplyFitter()
    {
        if (GameObject.GetComponent<ContentSizeFitter>() is not { Enabled: true } f) return;
        var size = RectTransform.Size;
        if (f.HorizontalFit == FitMode.PreferredSize) size.X = PreferredSize.X;
        if (f.VerticalFit == FitMode.PreferredSize) size.Y = PreferredSize.Y;
        if (size != RectTransform.Size) RectTransform.SetSize(size);
    }

    /// <summary>Places a child along one axis (0 horizontal, 1 vertical): <paramref name="pos"/> from the left or top edge, with <paramref name="size"/>.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            rect.AnchorMin = rect.AnchorMin with { X = 0 };
            rect.AnchorMax = rect.AnchorMax with { X = 0 };
            rect.SizeDelta = rect.SizeDelta with { X = size };
            rect.AnchoredPosition = rect.AnchoredPosition with { X = pos + size * rect.Pivot.X };
        }
        else
        {
            rect.AnchorMin = rect.AnchorMin with { Y = 1 };
            rect.AnchorMax = rect.AnchorMax with { Y = 1 };
            rect.SizeDelta = rect.SizeDelta with { Y = size };
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = -pos - size * (1 - rect.Pivot.Y) };
        }
    }

    /// <summary>Places a child along one axis keeping its current size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.Size[axis]);

    protected static float PreferredOf(RectTransform child, int axis)
    {
        var le = child.GameObject.GetComponent<LayoutElement>();
        var p = le is { Enabled: true } ? (axis == 0 ? le.PreferredWidth : le.PreferredHeight) : -1;
        return p >= 0 ? p : child.Size[axis];
    }

    /// <summary>Offset of a block of <paramref name="used"/> length inside <paramref name="available"/> for the child alignment.</summary>
    protected float AlignOffset(int axis, float available, float used)
    {
        var a = (int)ChildAlignment;
        var frac = axis == 0 ? (a % 3) / 2f : (a / 3) / 2f;
        return MathF.Max(0, available - used) * frac;
    }

    internal override void EngineEnable() => Game.UI.Register(this);

    internal override void EngineDisable() => Game.UI.Unregister(this);
}
