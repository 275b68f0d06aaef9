/*
 * Measures and places a group's children in a row or column, the derived class choosing which
 * through MainAxis. CalculateLayoutInputVertical sums the collected RectChildren into
 * PreferredSize for both axes, which a content size fitter may apply to the group before Place
 * runs. Place then handles one axis per call, stacking children along the main axis and aligning
 * each one by itself along the other.
 */
namespace Town.Engine;

/// <summary>Children one after another along one axis, with spacing; the shared part of the horizontal and vertical groups.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Size the children along the axis to their preferred size.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Stretch children across the other axis to fill the group.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// 0 stacks the children in a row, 1 in a column; the cross axis is 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    public override void CalculateLayoutInputVertical()
    {
        var main = MainAxis;
        var cross = 1 - main;
        float total = 0, maxCross = 0;
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var c = RectChildren[i];
            // Spacing goes only between children, so the first adds none: sizes 50 and 30 with
            // spacing 5 total 85.
            total += PreferredOf(c, main) + (i > 0 ? Spacing : 0);
            maxCross = MathF.Max(maxCross, PreferredOf(c, cross));
        }
        var padMain = main == 0 ? Padding.Horizontal : Padding.Vertical;
        var padCross = main == 0 ? Padding.Vertical : Padding.Horizontal;
        PreferredSize = main == 0 ? new(total + padMain, maxCross + padCross) : new(maxCross + padCross, total + padMain);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        var size = RectTransform.Size;
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var available = size[axis] - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (axis == MainAxis)
        {
            float used = 0;
            for (var i = 0; i < RectChildren.Count; i++) used += Sz(RectChildren[i], axis, control) + (i > 0 ? Spacing : 0);
            // With padding 10, 185 available and 85 used, centred children start at 10 + 50 = 60.
            var pos = padStart + AlignOffset(axis, available, used);
            foreach (var c in RectChildren)
            {
                var s = Sz(c, axis, control);
                SetChildAlongAxis(c, axis, pos, s);
                pos += s + Spacing;
            }
        }
        else
        {
            foreach (var c in RectChildren)
            {
                // An expanded child takes the whole available length, so its alignment offset is
                // 0.
                var s = expand ? available : Sz(c, axis, control);
                SetChildAlongAxis(c, axis, padStart + AlignOffset(axis, available, s), s);
            }
        }
    }

    private static float Sz(RectTransform c, int axis, bool control) => control ? PreferredOf(c, axis) : c.Size[axis];
}
