using System.Numerics;

namespace Town.Engine;

/// <summary>
/// World taps, hit-tested once per frame at its start, against the world as the player last saw it: the
/// first touch when it has just begun, unless a modal panel is open or the touch lands on a control of a
/// screen canvas (then it belongs to that control). The collider with the lowest z at the tap's world point
/// gets it: first the <see cref="ITapHandler"/> components of its object, then the routes for its name, in
/// the order they were added. Whatever a delivery opens (a panel, a place) takes nothing from the same tap:
/// the hit was decided before, and once a modal panel is open the remaining deliveries are dropped.
/// </summary>
public sealed class TapDispatcher
{
    private readonly Game _game;
    private readonly List<TapRoute> _routes = new();
    // Reused for every tap, so dispatching allocates nothing per frame.
    private readonly List<ITapHandler> _handlers = new();
    private readonly List<TapRoute> _matching = new();

    internal TapDispatcher(Game game) => _game = game;

    /// <summary>How many taps reached a collider since the game started.</summary>
    public int Delivered { get; private set; }

    /// <summary>The last tap that reached a collider.</summary>
    public WorldTap? Last { get; private set; }

    /// <summary>
    /// Delivers taps on objects named <paramref name="objectName"/> to <paramref name="handler"/> while
    /// <paramref name="owner"/> is live; the route ends when the owner is destroyed. A route with
    /// <paramref name="pointing"/> false (the ground walked on) shows no pointing hand.
    /// </summary>
    public void Route(string objectName, Action<WorldTap> handler, Behaviour owner, bool pointing = true)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(owner);
        _routes.Add(new TapRoute(objectName, handler, owner, pointing));
    }

    /// <summary>Drops every route of <paramref name="owner"/>.</summary>
    public void Unroute(Behaviour owner) => _routes.RemoveAll(r => r.Owner == owner);

    /// <summary>Names with at least one route whose owner still lives.</summary>
    public IEnumerable<string> RoutedNames => _routes.Where(r => !r.Owner.IsDestroyed).Select(r => r.Name).Distinct();

    /// <summary>
    /// The engine's hit test of a screen point: null over a control of a screen canvas or without a main
    /// camera; otherwise the collider at the world point (the lowest z, then the one drawn in front, then
    /// the last created).
    /// </summary>
    public Collider2D? HitTest(Vector2 screen, out Vector3 world)
    {
        world = default;
        var camera = _game.Rendering.MainCamera;
        if (camera is null || IsOverScreenControl(screen)) return null;
        world = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return _game.Physics.OverlapPoint(new Vector2(world.X, world.Y));
    }

    /// <summary>
    /// True when the pointer, where the backend last reported it, rests over something a tap acts on: an
    /// interactable control with a click handler, or (no modal panel open, no screen control in the way) a
    /// world object with a tap handler or a live route. Worked out at the end of a frame when the pointer moved,
    /// and every few frames while it rests; the backend shows a pointing hand while it holds.
    /// </summary>
    public bool IsPointerOverTappable { get; private set; }

    /// <summary>
    /// The finger whose touch began this frame and went to the world, or null. The controls do not take that
    /// touch, so a panel the tap opened under the finger is not also pressed by it.
    /// </summary>
    internal int? ConsumedFinger { get; private set; }

    internal void Dispatch()
    {
        ConsumedFinger = null;
        var touches = _game.Input.FrameTouches;
        if (touches.Count < 1) return;
        var touch = touches[0];
        if (touch.Phase != TouchPhase.Began || _game.Panels.IsAnyOpen) return;
        var collider = HitTest(touch.Position, out var world);
        if (collider is null) return;
        var tap = new WorldTap(touch, world, collider);
        Delivered++;
        Last = tap;
        ConsumedFinger = touch.FingerId;

        _handlers.Clear();
        foreach (var c in collider.GameObject.ComponentList)
            if (c is ITapHandler h && c is not Behaviour { IsActiveAndEnabled: false } && !c.IsDestroyed) _handlers.Add(h);
        foreach (var h in _handlers)
        {
            if (_game.Panels.IsAnyOpen) break;
            if (((Component)h).IsDestroyed) continue;
            try { h.OnTap(tap); }
            catch (Exception e) { Failed(h, e); }
        }
        _handlers.Clear();

        _routes.RemoveAll(r => r.Owner.IsDestroyed);
        _matching.Clear();
        foreach (var r in _routes)
            if (r.Name == tap.Name) _matching.Add(r);
        foreach (var r in _matching)
        {
            if (_game.Panels.IsAnyOpen) break;
            if (!r.Owner.IsActiveAndEnabled) continue;
            try { r.Handler(tap); }
            catch (Exception e) { Failed(r.Owner, e); }
        }
        _matching.Clear();
    }

    // A still pointer is looked at again every few frames only: the look walks every canvas, and what lies
    // under a resting pointer changes seldom.
    private const int StillHoverFrames = 8;
    private Vector2 _hoverSeenAt = new(float.NaN);
    private int _framesSinceHover;

    internal void UpdateHover()
    {
        var hover = _game.Input.HoverWindowPosition;
        if (hover == _hoverSeenAt && ++_framesSinceHover < StillHoverFrames) return;
        _hoverSeenAt = hover;
        _framesSinceHover = 0;
        IsPointerOverTappable = IsTappableAt(_game.Input.WindowToScreen(hover.X, hover.Y));
    }

    private bool IsTappableAt(Vector2 screen)
    {
        var control = _game.UI.Raycast(screen);
        if (control != null)
        {
            if (UiSystem.FindHandler<IPointerClickHandler>(control) is { } clickable)
                return clickable.GetComponent<Selectable>() is not { } s || s.IsInteractable();
            if (control.GetComponentInParent<Canvas>() is { IsWorldSpace: false }) return false;
        }
        if (_game.Panels.IsAnyOpen) return false;
        var collider = HitTest(screen, out _);
        if (collider is null) return false;
        foreach (var c in collider.GameObject.ComponentList)
            if (c is ITapHandler && c is not Behaviour { IsActiveAndEnabled: false } && !c.IsDestroyed) return true;
        foreach (var r in _routes)
            if (r.Pointing && r.Name == collider.GameObject.Name && !r.Owner.IsDestroyed && r.Owner.IsActiveAndEnabled) return true;
        return false;
    }

    // Handlers are called in place rather than through a lambda: a closure over the tap would be made on
    // every frame, tap or not.
    private void Failed(object target, Exception e) =>
        _game.Log.Write(GameLogLevel.Error, $"Tap handler of {target} failed: {e}");

    private bool IsOverScreenControl(Vector2 screen) =>
        _game.UI.Raycast(screen)?.GetComponentInParent<Canvas>() is { IsWorldSpace: false };

    private sealed record TapRoute(string Name, Action<WorldTap> Handler, Behaviour Owner, bool Pointing);
}
