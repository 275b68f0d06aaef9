using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Touches fed by a backend and seen by the game. The backend reports window pixels (origin top left, y
/// down); the game sees screen pixels (origin bottom left, y up).
/// A touch that begins is seen as <see cref="TouchPhase.Began"/> by the Update of the frame in which it
/// arrived and by exactly one fixed step: the first one after it arrived, in that frame or a later one.
/// A touch that begins and ends between two frames is shown over two frames (began, then ended), so no
/// tap is lost. A touch that ended stays visible, in phase Ended, for the rest of its frame.
/// </summary>
public sealed class TouchInput
{
    private readonly Game _game;
    private readonly object _gate = new();
    private readonly List<PointerEvent> _queue = new();
    private readonly List<TouchState> _touches = new();
    private readonly List<TouchState> _fixedGhosts = new();
    private readonly List<Touch> _frameView = new();
    private readonly List<Touch> _fixedView = new();
    private readonly List<InputKey> _keys = new();
    private readonly List<InputKey> _pendingKeys = new();
    // Reused every frame so that reading input allocates nothing.
    private readonly List<PointerEvent> _events = new();
    private readonly List<PointerEvent> _deferred = new();
    private readonly HashSet<int> _deferredIds = new();
    private string _text = string.Empty;
    private string _pendingText = string.Empty;
    private float _wheel;
    private float _pendingWheel;
    private bool _fixedViewValid;

    internal TouchInput(Game game) => _game = game;

    // ----- backend side (any thread)

    public void PointerDown(int id, float windowX, float windowY) => Feed(new PointerEvent(id, PointerAction.Down, windowX, windowY));

    public void PointerMove(int id, float windowX, float windowY) => Feed(new PointerEvent(id, PointerAction.Move, windowX, windowY));

    public void PointerUp(int id, float windowX, float windowY) => Feed(new PointerEvent(id, PointerAction.Up, windowX, windowY));

    /// <summary>Wheel notches, positive away from the user (scrolls content down the list, towards its top).</summary>
    public void Wheel(float delta)
    {
        lock (_gate) _pendingWheel += delta;
    }

    /// <summary>Typed text (already composed, any script) for the focused input field.</summary>
    public void TextEntered(string text)
    {
        lock (_gate) _pendingText += text;
    }

    public void KeyPressed(InputKey key)
    {
        lock (_gate) _pendingKeys.Add(key);
    }

    /// <summary>The last pointer position the backend reported, in window pixels; the wheel goes to what is under it.</summary>
    public Vector2 HoverWindowPosition { get; private set; }

    private void Feed(PointerEvent e)
    {
        lock (_gate)
        {
            _queue.Add(e);
            HoverWindowPosition = new Vector2(e.X, e.Y);
        }
    }

    // ----- game side

    /// <summary>Touches visible where the caller runs: the frame's view in Update, the fixed view inside a fixed step.</summary>
    public IReadOnlyList<Touch> Touches => _game.Time.InFixedStep ? FixedView() : _frameView;

    public int TouchCount => Touches.Count;

    public Touch GetTouch(int index) => Touches[index];

    /// <summary>The frame's view regardless of the caller (the event system reads this).</summary>
    public IReadOnlyList<Touch> FrameTouches => _frameView;

    /// <summary>Any finger down (a touch not ended).</summary>
    public bool IsPointerDown
    {
        get
        {
            foreach (var t in _touches)
                if (t.Phase is not TouchPhase.Ended and not TouchPhase.Canceled) return true;
            return false;
        }
    }

    public float WheelDelta => _wheel;

    /// <summary>Text typed since the last frame.</summary>
    public string TextThisFrame => _text;

    public IReadOnlyList<InputKey> KeysThisFrame => _keys;

    public bool WasPressed(InputKey key) => _keys.Contains(key);

    /// <summary>Window pixel (top-left origin) to screen pixel (bottom-left origin).</summary>
    public Vector2 WindowToScreen(float x, float y) => new(x, _game.Screen.Height - y);

    internal void BeginFrame()
    {
        var kept = 0;
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (t.BeganPendingFixed) _fixedGhosts.Add(t);
                continue;
            }
            _touches[kept++] = t;
        }
        _touches.RemoveRange(kept, _touches.Count - kept);
        foreach (var t in _touches)
        {
            t.Phase = TouchPhase.Stationary;
            t.FramePosition = t.Position;
        }
        var events = _events;
        events.Clear();
        lock (_gate)
        {
            events.AddRange(_queue);
            _queue.Clear();
            _wheel = _pendingWheel;
            _pendingWheel = 0;
            _text = _pendingText;
            _pendingText = string.Empty;
            _keys.Clear();
            _keys.AddRange(_pendingKeys);
            _pendingKeys.Clear();
        }
        var deferred = _deferred;
        var deferredIds = _deferredIds;
        deferred.Clear();
        deferredIds.Clear();
        foreach (var e in events)
        {
            if (deferredIds.Contains(e.Id)) { deferred.Add(e); continue; }
            var pos = WindowToScreen(e.X, e.Y);
            var t = Find(e.Id);
            switch (e.Action)
            {
                case PointerAction.Down:
                    if (t != null && t.Phase == TouchPhase.Ended)
                    {
                        deferredIds.Add(e.Id);
                        deferred.Add(e);
                    }
                    else if (t != null) MoveTo(t, pos);
                    else _touches.Add(new TouchState { Id = e.Id, Phase = TouchPhase.Began, Position = pos, FramePosition = pos, BeganPendingFixed = true });
                    break;
                case PointerAction.Move:
                    if (t != null && t.Phase != TouchPhase.Ended) MoveTo(t, pos);
                    break;
                case PointerAction.Up:
                    if (t == null || t.Phase == TouchPhase.Ended) break;
                    if (t.Phase == TouchPhase.Began)
                    {
                        // Began and ended between two frames: show the end in the next frame so the tap is seen.
                        deferredIds.Add(e.Id);
                        deferred.Add(e);
                        break;
                    }
                    t.Position = pos;
                    t.Phase = TouchPhase.Ended;
                    break;
            }
        }
        if (deferred.Count > 0)
            lock (_gate) _queue.InsertRange(0, deferred);
        events.Clear();
        deferred.Clear();
        _frameView.Clear();
        foreach (var t in _touches) _frameView.Add(t.ToTouch(t.Phase));
        _fixedViewValid = false;
    }

    private static void MoveTo(TouchState t, Vector2 pos)
    {
        if (pos == t.Position) return;
        t.Position = pos;
        if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
    }

    private TouchState? Find(int id)
    {
        foreach (var t in _touches)
            if (t.Id == id) return t;
        return null;
    }

    private IReadOnlyList<Touch> FixedView()
    {
        if (_fixedViewValid) return _fixedView;
        _fixedView.Clear();
        foreach (var g in _fixedGhosts) _fixedView.Add(g.ToTouch(TouchPhase.Began));
        foreach (var t in _touches)
        {
            var phase = t.BeganPendingFixed ? TouchPhase.Began
                : t.Phase == TouchPhase.Began ? TouchPhase.Stationary
                : t.Phase;
            _fixedView.Add(t.ToTouch(phase));
        }
        _fixedViewValid = true;
        return _fixedView;
    }

    internal void AfterFixedStep()
    {
        _fixedGhosts.Clear();
        foreach (var t in _touches) t.BeganPendingFixed = false;
        _fixedViewValid = false;
    }

    private enum PointerAction { Down, Move, Up }

    private readonly record struct PointerEvent(int Id, PointerAction Action, float X, float Y);

    private sealed class TouchState
    {
        public int Id;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 FramePosition;
        public bool BeganPendingFixed;

        public Touch ToTouch(TouchPhase phase) => new(Id, phase, Position, Position - FramePosition);
    }
}
