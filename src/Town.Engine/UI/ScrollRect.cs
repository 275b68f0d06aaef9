/*
 * Moves a content rectangle inside a viewport in answer to drags, the wheel, linked scroll bars
 * and code that sets the normalized position. Each of these turns its input into a distance in the
 * viewport's local units, then runs MoveContent, Clamp and Changed in that order, so bars and
 * listeners see only the clamped position. LateUpdate clamps and updates the bars again each
 * frame, without raising OnValueChanged. The bars are hooked both ways, and _syncing keeps a bar
 * update made here from coming back as a scroll request.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>
/// A scroll view: its content moves inside the viewport (clipped to it) when dragged or scrolled with the
/// wheel, kept so that it always covers the viewport (content smaller than the viewport sits at its top
/// left). Linked scroll bars follow the position and move it.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer and content's lower-left corner at the start of the drag, both in viewport units;
    /// OnDrag measures from them.
    /// </summary>
    [NotCopied] private Vector2 _pointerStart;
    [NotCopied] private Vector2 _contentStart;
    /// <summary>
    /// The bars that carry this view's listeners now, kept apart from the linked ones so that a
    /// replaced bar can still be unhooked.
    /// </summary>
    [NotCopied] private Scrollbar? _hookedH;
    [NotCopied] private Scrollbar? _hookedV;
    [NotCopied] private bool _syncing;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;

    // A bar linked while the view is live is hooked at once, not only on the next enable.
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) HookScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) HookScrollbars();
        }
    }

    public UiEvent<Vector2> OnValueChanged { get; set; } = new();

    public bool Dragging { get; private set; }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0 at the left / bottom, 1 at the right / top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (view, content) = Bounds();
            return new Vector2(Norm(view.X, content.X, content.Width - view.Width), Norm(view.Y, content.Y, content.Height - view.Height));
        }
        // Solves Norm for the content's edge: with the view at 0, 100 wide, and content 300 wide,
        // 0.5 puts the content's left edge at -100. An axis that is switched off or has nothing to
        // scroll stays put. Values outside 0 to 1 are pulled back by Clamp, and OnValueChanged is
        // raised even if nothing moved.
        set
        {
            if (Content == null) return;
            var (view, content) = Bounds();
            var dx = Horizontal && content.Width > view.Width ? view.X - value.X * (content.Width - view.Width) - content.X : 0;
            var dy = Vertical && content.Height > view.Height ? view.Y - value.Y * (content.Height - view.Height) - content.Y : 0;
            MoveContent(new Vector2(dx, dy));
            Clamp();
            Changed();
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        // The other axis is read back and set again, so it keeps its place.
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    /// <summary>
    /// Content that has no room to scroll reports 0, which also avoids dividing by zero. Otherwise
    /// a view edge at 0, content edge at -50 and range of 200 give 0.25.
    /// </summary>
    private static float Norm(float view, float content, float range) => range <= 0.0001f ? 0 : Math.Clamp((view - content) / range, 0, 1);

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local units.</summary>
    private (RectF View, RectF Content) Bounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        // Going through world corners takes the content's own scale and rotation into account; the
        // result is the box around all four corners.
        var corners = Content!.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var l = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (vr, RectF.FromMinMax(min, max));
    }

    /// <summary>Moves the content by a distance in viewport units.</summary>
    private void MoveContent(Vector2 delta)
    {
        if (delta == Vector2.Zero || Content == null) return;
        var view = ViewRect;
        // The difference of two transformed points drops the viewport's position and keeps its
        // scale and rotation, giving the distance in world units.
        var a = view.TransformPoint(Vector3.Zero);
        var b = view.TransformPoint(new Vector3(delta, 0));
        Content.Position += b - a;
    }

    /// <summary>
    /// Closes any gap between the content's edges and the viewport's. For a view from 0 to 100,
    /// content from 20 to 320 moves by -20, and content from -250 to 50 moves by 50. It works on
    /// both axes, even one switched off for scrolling.
    /// </summary>
    private void Clamp()
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        var d = Vector2.Zero;
        if (content.Width <= view.Width) d.X = view.X - content.X;
        else if (content.X > view.X) d.X = view.X - content.X;
        else if (content.XMax < view.XMax) d.X = view.XMax - content.XMax;
        // Y grows upwards, so short content is pinned by its YMax to sit at the top.
        if (content.Height <= view.Height) d.Y = view.YMax - content.YMax;
        else if (content.Y > view.Y) d.Y = view.Y - content.Y;
        else if (content.YMax < view.YMax) d.Y = view.YMax - content.YMax;
        MoveContent(d);
    }

    private Vector2 PointerInView(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        // On a screen canvas world units are screen pixels, so only a world-space canvas needs the
        // conversion.
        var p = canvas is { IsWorldSpace: true } ? Game.Rendering.ScreenToWorld(screen) : new Vector3(screen, 0);
        var l = ViewRect.InverseTransformPoint(p);
        return new Vector2(l.X, l.Y);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        Dragging = true;
        // From where the finger went down, so the content stays under the finger past the drag threshold.
        _pointerStart = PointerInView(eventData.PressPosition);
        _contentStart = Bounds().Content.Min;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Dragging || Content == null) return;
        var delta = PointerInView(eventData.Position) - _pointerStart;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        // The target is worked out from the start of the drag, not from the last step. A finger
        // that ran past the end therefore has to come back to the same spot before the content
        // follows it again.
        var target = _contentStart + delta;
        MoveContent(target - Bounds().Content.Min);
        Clamp();
        Changed();
    }

    public void OnEndDrag(PointerEventData eventData) => Dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta;
        // A positive vertical notch moves the content down, showing what lies above; one notch at
        // sensitivity 40 gives -40.
        d.Y = -d.Y;
        if (Vertical && !Horizontal)
        {
            // A view that scrolls along one axis uses the larger wheel component, so a sideways
            // wheel can also move a vertical list.
            if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
            d.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
            d.Y = 0;
        }
        MoveContent(d * ScrollSensitivity);
        Clamp();
        Changed();
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        // The content or viewport may have changed size since the last frame. During a drag OnDrag
        // does the clamping.
        if (!Dragging) Clamp();
        SyncScrollbars();
    }

    private void Changed()
    {
        // Bars are updated first, so listeners find them already matching the new position.
        SyncScrollbars();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void SyncScrollbars()
    {
        if (Content == null) return;
        _syncing = true;
        try
        {
            var (view, content) = Bounds();
            var n = NormalizedPosition;
            if (HorizontalScrollbar != null)
            {
                // The handle shows the visible share: a view of 100 over content of 400 gives
                // 0.25, and content smaller than the view gives 1.
                HorizontalScrollbar.Size = content.Width <= 0 ? 1 : Math.Clamp(view.Width / content.Width, 0, 1);
                HorizontalScrollbar.SetValueWithoutNotify(n.X);
            }
            if (VerticalScrollbar != null)
            {
                VerticalScrollbar.Size = content.Height <= 0 ? 1 : Math.Clamp(view.Height / content.Height, 0, 1);
                VerticalScrollbar.SetValueWithoutNotify(n.Y);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private void OnHorizontalBar(float v)
    {
        // The position setter ends by writing the clamped value back to the bar without notifying,
        // so the two do not call each other in a loop.
        if (!_syncing) HorizontalNormalizedPosition = v;
    }

    private void OnVerticalBar(float v)
    {
        if (!_syncing) VerticalNormalizedPosition = v;
    }

    internal override void OnAttached()
    {
        // The viewport must clip its content, so it gets a mask here unless it already has one.
        var view = ViewRect.GameObject;
        if (view.GetComponent<RectMask2D>() == null) view.AddComponent<RectMask2D>();
    }

    internal override void EngineEnable() => HookScrollbars();

    private void HookScrollbars()
    {
        // Comparing with the hooked bar makes repeated calls harmless: the same bar does not get a
        // second listener on each enable.
        if (_hookedH != HorizontalScrollbar)
        {
            _hookedH?.OnValueChanged.RemoveListener(OnHorizontalBar);
            HorizontalScrollbar?.OnValueChanged.AddListener(OnHorizontalBar);
            _hookedH = HorizontalScrollbar;
        }
        if (_hookedV != VerticalScrollbar)
        {
            _hookedV?.OnValueChanged.RemoveListener(OnVerticalBar);
            VerticalScrollbar?.OnValueChanged.AddListener(OnVerticalBar);
            _hookedV = VerticalScrollbar;
        }
    }
}
