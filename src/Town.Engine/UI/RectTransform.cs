using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's rectangle), a
/// pivot (fraction of its own) and offsets. Its local position follows from these and the parent's rectangle.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => SetRect(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => SetRect(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => SetRect(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetRect(ref _anchoredPosition, value); }

    /// <summary>The size beyond what the anchors span (the whole size when both anchors are one point).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetRect(ref _sizeDelta, value); }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            MarkSubtreeDirty();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            MarkSubtreeDirty();
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return p == null ? _sizeDelta : p.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates (its pivot at the origin).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var a = AnchorReference();
            return new Vector3(a.X + _anchoredPosition.X, a.Y + _anchoredPosition.Y, LocalPositionRaw.Z);
        }
        set
        {
            var a = AnchorReference();
            var ap = new Vector2(value.X - a.X, value.Y - a.Y);
            if (ap == _anchoredPosition && value.Z == LocalPositionRaw.Z) return;
            _anchoredPosition = ap;
            LocalPositionRaw = value;
            MarkWorldDirty();
        }
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect;
        var t = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * t.X, pr.Y + pr.Height * t.Y);
    }

    public void SetSize(Vector2 size)
    {
        var p = ParentRect;
        SizeDelta = p == null ? size : size - p.Size * (_anchorMax - _anchorMin);
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var s = Size;
        if (axis == 0) s.X = size;
        else s.Y = size;
        SetSize(s);
    }

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>The axis-aligned bounds of the rectangle in world space (screen pixels for a screen canvas).</summary>
    public RectF WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world point (screen pixel for a screen canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, Position.Z));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    private void SetRect(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkSubtreeDirty();
        GameObjectOrNull?.Game.UI.MarkLayoutDirty();
    }

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        MarkSubtreeDirty();
    }

    internal override void OnParentChanged()
    {
        MarkSubtreeDirty();
    }
}
