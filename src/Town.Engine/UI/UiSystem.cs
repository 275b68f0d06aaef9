/*
 * Keeps the registered canvases and layout groups, flattens the canvas trees into lists of
 * graphics, and uses those lists both for pointer hits and for drawing. ProcessEvents fits the
 * canvases, collects the elements, then runs each touch through a small state machine whose state
 * is kept per finger in _pointers. Messages go through Send, which isolates handler failures, or
 * SendUp, which first looks for the nearest handler up the tree. Hit tests read _elements, so
 * CollectElements must run before RaycastCollected; drawing fills its own list.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The canvases, their layout and the event system. Once per frame, before the updates, each touch of the
/// frame is turned into notifications: press, click (release over the pressed control without a drag),
/// begin drag (after moving past <see cref="DragThreshold"/> pixels), drag, drop on the object under the
/// pointer at release, and end drag; the wheel scrolls what is under the pointer.
/// </summary>
public sealed class UiSystem
{
    private readonly Game _game;
    private readonly List<Canvas> _canvases = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<UiElement> _drawElements = new();
    /// <summary>
    /// Scratch list that RootCanvases refills and returns, so a result holds only until its next
    /// call.
    /// </summary>
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    // Snapshots iterated while callbacks may change the originals; reused so a frame allocates nothing.
    private readonly ListPool<Canvas> _canvasSnapshots = new();
    /// <summary>
    /// A pool rather than a single list because sends can nest: a handler that calls SetSelected
    /// rents a second list while the first is still being walked.
    /// </summary>
    private readonly ListPool<Component> _componentSnapshots = new();
    private readonly ListPool<LayoutEntry> _layoutSnapshots = new();
    private readonly ListPool<int> _idSnapshots = new();
    private readonly List<Canvas> _screenRoots = new();
    private readonly List<Canvas> _worldRoots = new();
    private GameObject? _selected;

    internal UiSystem(Game game) => _game = game;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The control that has the keyboard focus (an input field), if any.</summary>
    public GameObject? Selected => _selected is { IsDestroyed: false, ActiveInHierarchy: true } ? _selected : null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(LayoutGroup g)
    {
        if (!_layouts.Contains(g)) _layouts.Add(g);
    }

    internal void Unregister(LayoutGroup g) => _layouts.Remove(g);

    internal void MarkLayoutDirty()
    {
    }

    /// <summary>Gives the keyboard focus to <paramref name="go"/> (null clears it), telling the old and new owners.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        // The new owner is stored before either message, so handlers already see it in Selected,
        // and a nested call with the same object returns at once.
        _selected = go;
        var data = new PointerEventData();
        if (old is { IsDestroyed: false }) Send<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (go != null) Send<ISelectHandler>(go, h => h.OnSelect(data));
    }

    // ----- per frame

    private void FitCanvases()
    {
        var snapshot = _canvasSnapshots.Rent();
        snapshot.AddRange(_canvases);
        try
        {
            foreach (var c in snapshot) c.FitToScreen(_game.Screen);
        }
        finally { _canvasSnapshots.Return(snapshot); }
    }

    /// <summary>Runs the layout groups, parents before children.</summary>
    internal void Layout()
    {
        if (_layouts.Count == 0) return;
        // Canvases are fitted first so that the groups lay out against the current screen.
        FitCanvases();
        var ordered = _layoutSnapshots.Rent();
        try
        {
            // The count before each add serves as the index (0, 1, 2 and so on). List.Sort is not
            // stable, so this index is what keeps groups of equal depth in registration order.
            foreach (var l in _layouts)
                if (l.IsActiveAndEnabled) ordered.Add(new LayoutEntry(l, Depth(l.Transform), ordered.Count));
            // By depth, ties kept in registration order.
            if (ordered.Count > 1)
                ordered.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index));
            foreach (var e in ordered) e.Group.RunLayout();
        }
        finally { _layoutSnapshots.Return(ordered); }
    }

    private readonly record struct LayoutEntry(LayoutGroup Group, int Depth, int Index);

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>
    /// Active root canvases of one kind, lowest sorting order first and ties by creation. Nested
    /// canvases are left out because the walk from their root already reaches their graphics.
    /// </summary>
    private List<Canvas> RootCanvases(bool world)
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsWorldSpace == world && c.IsRootCanvas) _sorted.Add(c);
        if (_sorted.Count > 1)
            _sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        return _sorted;
    }

    /// <summary>Walks a canvas in draw order, carrying opacity, clipping and pointer blocking down the tree.</summary>
    internal void Walk(Canvas canvas, List<UiElement> into)
    {
        WalkNode(canvas.Transform, canvas, 1f, null, true, into);
    }

    /// <summary>
    /// Opacity, clip and blocking are passed by value, so a change made here reaches this object
    /// and its descendants but not its siblings. An inactive or destroyed object ends the walk for
    /// its whole subtree.
    /// </summary>
    private static void WalkNode(Transform t, Canvas canvas, float alpha, RectF? clip, bool blocks, List<UiElement> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
                    // A group of 0.5 inside a group of 0.5 gives 0.25; with IgnoreParentGroups it
                    // gives 0.5 and also drops the blocking state inherited from above.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask2D { Enabled: true } when t is RectTransform rt:
                    var r = rt.WorldRect;
                    clip = clip is { } c ? c.Intersect(r) : r;
                    break;
            }
        }
        // A second pass, so that a group or mask affects the graphics on its own object whatever
        // the component order. Parents are added before children, which makes a later entry the
        // one drawn on top.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Live: true } g) into.Add(new UiElement(g, canvas, clip, blocks, alpha));
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) WalkNode(children[i], canvas, alpha, clip, blocks, into);
    }

    private void CollectElements()
    {
        _elements.Clear();
        // World canvases go in first because hits are searched from the end of the list, which
        // puts screen canvases in front of them.
        foreach (var c in RootCanvases(world: true)) Walk(c, _elements);
        foreach (var c in RootCanvases(world: false)) Walk(c, _elements);
        _sorted.Clear();
    }

    /// <summary>The topmost object under a screen point that catches pointer hits, screen canvases first, then world canvases.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        FitCanvases();
        CollectElements();
        return RaycastCollected(screen);
    }

    /// <summary>
    /// Tests the elements gathered by the last CollectElements, topmost first. Graphics that don't
    /// block or aren't raycast targets let the pointer through to what lies behind. The world
    /// position is worked out at most once, and only when a world canvas is met.
    /// </summary>
    private GameObject? RaycastCollected(Vector2 screen)
    {
        Vector2? world = null;
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.Blocks || !e.Graphic.RaycastTarget) continue;
            Vector2 p;
            if (e.Canvas.IsWorldSpace)
            {
                world ??= ToWorld(screen);
                p = world.Value;
            }
            else p = screen;
            if (e.Clip is { } clip && !clip.Contains(p)) continue;
            if (e.Graphic.RectTransform.ContainsWorldPoint(p)) return e.Graphic.GameObject;
        }
        return null;
    }

    private Vector2 ToWorld(Vector2 screen)
    {
        var w = _game.Rendering.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    internal void ProcessEvents()
    {
        FitCanvases();
        var touches = _game.Input.FrameTouches;
        // Held pointers keep the pass going even without touches, so that DropPointersWithoutTouch
        // can clear them.
        if (touches.Count == 0 && _pointers.Count == 0 && _game.Input.WheelDelta == 0) return;
        CollectElements();
        foreach (var touch in touches) ProcessTouch(touch);
        if (_pointers.Count > 0) DropPointersWithoutTouch(touches);
        var wheel = _game.Input.WheelDelta;
        if (wheel != 0)
        {
            var hover = _game.Input.HoverWindowPosition;
            var screen = _game.Input.WindowToScreen(hover.X, hover.Y);
            var hit = RaycastCollected(screen);
            if (hit != null)
            {
                var data = new PointerEventData { Position = screen, ScrollDelta = new Vector2(0, wheel), CurrentRaycast = hit };
                SendUp<IScrollHandler>(hit, h => h.OnScroll(data));
            }
        }
    }

    private void DropPointersWithoutTouch(IReadOnlyList<Touch> touches)
    {
        var ids = _idSnapshots.Rent();
        try
        {
            // The ids are copied first because the loop below removes entries from the dictionary.
            foreach (var id in _pointers.Keys) ids.Add(id);
            foreach (var id in ids)
            {
                var seen = false;
                for (var i = 0; i < touches.Count && !seen; i++) seen = touches[i].FingerId == id;
                if (!seen) _pointers.Remove(id);
            }
        }
        finally { _idSnapshots.Return(ids); }
    }

    private void ProcessTouch(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            var hit = RaycastCollected(touch.Position);
            var data = new PointerEventData
            {
                PointerId = touch.FingerId,
                Position = touch.Position,
                PressPosition = touch.Position,
                CurrentRaycast = hit,
                PressRaycast = hit,
                EligibleForClick = true,
            };
            var state = new PointerState(data);
            // Stored before the early exits below. A consumed tap or a press on nothing leaves
            // PointerPress and PointerDrag null, so its later phases send no messages.
            _pointers[touch.FingerId] = state;
            if (_game.Taps.ConsumedFinger == touch.FingerId) return;
            if (hit == null)
            {
                if (touch.FingerId == FirstFinger()) SetSelected(null);
                return;
            }
            // The nearest press handler gets the message and becomes the pressed object. Without
            // one, the nearest click handler is recorded silently, so that a control handling only
            // clicks can still be clicked.
            var press = SendUp<IPointerDownHandler>(hit, h => h.OnPointerDown(data)) ?? FindHandler<IPointerClickHandler>(hit);
            data.PointerPress = press;
            var focus = FindHandler<ISelectHandler>(hit);
            // A press on something that has no select handler above it passes null here and so
            // clears the focus.
            SetSelected(focus);
            // A full drag handler anywhere up the tree wins over a nearer object that only handles
            // the beginning of a drag.
            var drag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
            data.PointerDrag = drag;
            if (drag != null) Send<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
            return;
        }
        if (!_pointers.TryGetValue(touch.FingerId, out var st)) return;
        var d = st.Data;
        d.Delta = touch.Position - d.Position;
        d.Position = touch.Position;
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            // The distance is measured from the press point, not from the last frame: at the
            // default threshold, a press at (100, 100) moved to (106, 108) is exactly 10 pixels
            // away and begins the drag. The first drag message can follow in the same frame.
            if (d.PointerDrag != null && !d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
                BeginDrag(d);
            if (d.Dragging && touch.Phase == TouchPhase.Moved && d.PointerDrag is { IsDestroyed: false } dragged)
            {
                d.CurrentRaycast = RaycastCollected(d.Position);
                Send<IDragHandler>(dragged, h => h.OnDrag(d));
            }
            return;
        }
        // Ended or canceled: release, click, drop, end drag, in that order.
        if (d.PointerDrag != null && !d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
            BeginDrag(d);
        // Collected again because handlers run since the last collection, such as the begin of a
        // drag, may have moved or hidden objects.
        CollectElements();
        var under = RaycastCollected(d.Position);
        d.CurrentRaycast = under;
        if (d.PointerPress is { IsDestroyed: false } pressed)
        {
            Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(d));
            // The click handler found under the release point must be the very object that was
            // pressed. A canceled touch still gets its pointer up and end drag, but no click and
            // no drop.
            if (touch.Phase == TouchPhase.Ended && d.EligibleForClick && under != null && FindHandler<IPointerClickHandler>(under) == pressed)
                Send<IPointerClickHandler>(pressed, h => h.OnPointerClick(d));
        }
        if (d.Dragging)
        {
            if (under != null && touch.Phase == TouchPhase.Ended) SendUp<IDropHandler>(under, h => h.OnDrop(d));
            if (d.PointerDrag is { IsDestroyed: false } dragged) Send<IEndDragHandler>(dragged, h => h.OnEndDrag(d));
        }
        d.PointerPress = null;
        d.Dragging = false;
        _pointers.Remove(touch.FingerId);
    }

    private void BeginDrag(PointerEventData d)
    {
        d.Dragging = true;
        d.EligibleForClick = false;
        if (d.PointerDrag is { IsDestroyed: false } dragged) Send<IBeginDragHandler>(dragged, h => h.OnBeginDrag(d));
        // When another object takes over the drag, such as a scrolling area around a button, the
        // pressed one is released now and forgotten, so it gets no second pointer up later. An
        // object that handles both, like a slider, stays pressed until the touch ends.
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            Send<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
            d.PointerPress = null;
        }
    }

    private int FirstFinger() => _game.Input.FrameTouches.Count > 0 ? _game.Input.FrameTouches[0].FingerId : -1;

    /// <summary>The nearest object from <paramref name="go"/> upwards with a live component handling T.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is T && c is not Behaviour { Live: false } && !c.IsDestroyed) return t.GameObject;
        return null;
    }

    /// <summary>Sends to the handlers on <paramref name="go"/> itself.</summary>
    private void Send<T>(GameObject go, Action<T> call) where T : class
    {
        var snapshot = _componentSnapshots.Rent();
        snapshot.AddRange(go.ComponentList);
        try
        {
            foreach (var c in snapshot)
            {
                // Checked at each component's turn, so one that an earlier handler disabled or
                // destroyed is skipped. An exception is logged and the remaining handlers still
                // get the message.
                if (c is not T h || c is Behaviour { Live: false } || c.IsDestroyed) continue;
                try { call(h); }
                catch (Exception e) { _game.Log.Write(GameLogLevel.Error, $"{typeof(T).Name} of {c} failed: {e}"); }
            }
        }
        finally { _componentSnapshots.Return(snapshot); }
    }

    /// <summary>Sends to the nearest handler upwards; returns its object.</summary>
    private GameObject? SendUp<T>(GameObject go, Action<T> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target != null) Send(target, call);
        return target;
    }

    // ----- drawing

    internal void BuildScreenList(List<DrawItem> list)
    {
        FitCanvases();
        var h = _game.Screen.Height;
        var elements = _drawElements;
        _screenRoots.Clear();
        // Copied out of the shared scratch list, which any further call to RootCanvases would
        // overwrite during the loop.
        _screenRoots.AddRange(RootCanvases(world: false));
        foreach (var c in _screenRoots)
        {
            elements.Clear();
            Walk(c, elements);
            foreach (var e in elements)
            {
                // Flips the clip to y down: at a screen height of 1080, a clip from y 100 to 150
                // starts at 930.
                var ctx = new UiDrawContext(e.Alpha, e.Clip is { } clip ? new RectF(clip.X, h - clip.YMax, clip.Width, clip.Height) : null, true, h, c.ScaleFactor);
                e.Graphic.AddDrawItem(list, ctx);
            }
        }
    }

    /// <summary>The root world canvases in draw order; the list is reused by the next call.</summary>
    internal List<Canvas> WorldCanvases()
    {
        _worldRoots.Clear();
        _worldRoots.AddRange(RootCanvases(world: true));
        return _worldRoots;
    }

    internal void BuildWorldCanvas(Canvas c, List<DrawItem> list)
    {
        var elements = _drawElements;
        elements.Clear();
        Walk(c, elements);
        // The absolute value keeps font sizes positive on a mirrored canvas. At a scale of 0.01 a
        // font size of 14 becomes 0.14 world units.
        var scale = MathF.Abs(c.Transform.LossyScale.Y);
        foreach (var e in elements)
        {
            var ctx = new UiDrawContext(e.Alpha, e.Clip, false, 0, scale);
            e.Graphic.AddDrawItem(list, ctx);
        }
    }

    private sealed class PointerState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;
    }
}
