using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Keeps the live sprite renderers and cameras and builds the frame's draw lists: sprites and world
/// canvases ordered by sorting group, sorting order, depth and creation; then the screen canvases.
/// </summary>
public sealed class RenderSystem
{
    private readonly Game _game;
    private readonly List<SpriteRenderer?> _renderers = new();
    private int _holes;
    private readonly List<Camera> _cameras = new();
    private readonly FrameDrawList _frame = new();
    private readonly List<SortEntry> _keyPool = new();
    private readonly List<(int Start, int Length, DrawItem Item)> _pending = new();
    private readonly List<DrawItem> _canvasScratch = new();
    private int[] _order = new int[256];

    internal RenderSystem(Game game) => _game = game;

    /// <summary>Where the world is seen from when the scene has no camera.</summary>
    public Vector3 DefaultCameraPosition { get; set; } = new(0, 0, -20);

    /// <summary>Drop sprites entirely outside the camera's view from the draw list.</summary>
    public bool Cull { get; set; } = true;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public int RendererCount => _renderers.Count - _holes;

    internal void Register(SpriteRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Unregister(SpriteRenderer r)
    {
        if (r.RenderSlot < 0) return;
        _renderers[r.RenderSlot] = null;
        r.RenderSlot = -1;
        if (++_holes > 64 && _holes > _renderers.Count / 2) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.RenderSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _holes = 0;
    }

    internal void RegisterCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The world rectangle shown: the main camera's view, or 20 × 10 around the default position.</summary>
    public RectF WorldView
    {
        get
        {
            var cam = MainCamera;
            if (cam != null) return cam.View;
            var p = DefaultCameraPosition;
            return new RectF(p.X - 10, p.Y - 5, 20, 10);
        }
    }

    /// <summary>Screen pixels (origin bottom left) to a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var v = WorldView;
        var s = _game.Screen;
        return new Vector3(v.X + screen.X / s.Width * v.Width, v.Y + screen.Y / s.Height * v.Height, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = WorldView;
        var s = _game.Screen;
        return new Vector2((world.X - v.X) / v.Width * s.Width, (world.Y - v.Y) / v.Height * s.Height);
    }

    /// <summary>Builds this frame's draw lists (reused between calls).</summary>
    public FrameDrawList BuildFrame()
    {
        using var _ = _game.MakeCurrent();
        var view = WorldView;
        _frame.WorldView = view;
        _frame.Background = MainCamera?.BackgroundColor ?? new Color(0.2f, 0.3f, 0.4f);
        _frame.ScreenWidth = _game.Screen.Width;
        _frame.ScreenHeight = _game.Screen.Height;
        _frame.World.Clear();
        _frame.Screen.Clear();
        _keyPool.Clear();
        _pending.Clear();

        foreach (var r in _renderers)
        {
            if (r == null || r.Sprite == null && r.Size == null) continue;
            var item = SpriteItem(r);
            if (Cull && !item.Bounds.Overlaps(view)) continue;
            var start = _keyPool.Count;
            AddGroupKeys(r.Transform);
            _keyPool.Add(new SortEntry(r.SortingOrder, r.Transform.Position.Z, r.CreationIndex, 0));
            _pending.Add((start, _keyPool.Count - start, item));
        }
        foreach (var c in _game.UI.WorldCanvases())
        {
            _canvasScratch.Clear();
            _game.UI.BuildWorldCanvas(c, _canvasScratch);
            for (var i = 0; i < _canvasScratch.Count; i++)
            {
                var item = _canvasScratch[i];
                if (Cull && !item.Bounds.Overlaps(view)) continue;
                var start = _keyPool.Count;
                AddGroupKeys(c.Transform);
                _keyPool.Add(new SortEntry(c.SortingOrder, c.Transform.Position.Z, c.CreationIndex, i));
                _pending.Add((start, _keyPool.Count - start, item));
            }
        }

        var n = _pending.Count;
        if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
        for (var i = 0; i < n; i++) _order[i] = i;
        Array.Sort(_order, 0, n, Comparer<int>.Create(ComparePending));
        for (var i = 0; i < n; i++) _frame.World.Add(_pending[_order[i]].Item);

        _game.UI.BuildScreenList(_frame.Screen);
        return _frame;
    }

    private int ComparePending(int a, int b)
    {
        var (sa, la, _) = _pending[a];
        var (sb, lb, _) = _pending[b];
        var n = Math.Min(la, lb);
        for (var i = 0; i < n; i++)
        {
            var c = _keyPool[sa + i].CompareTo(_keyPool[sb + i]);
            if (c != 0) return c;
        }
        return la.CompareTo(lb);
    }

    /// <summary>Adds one entry per sorting group above <paramref name="t"/> (itself included), outermost first.</summary>
    private void AddGroupKeys(Transform t)
    {
        var start = _keyPool.Count;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = FindGroup(p.GameObject);
            if (g != null) _keyPool.Add(new SortEntry(g.SortingOrder, p.Position.Z, g.CreationIndex, 0));
        }
        _keyPool.Reverse(start, _keyPool.Count - start);
    }

    private static SortingGroup? FindGroup(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SortingGroup { Live: true } g) return g;
        return null;
    }

    /// <summary>The draw order position of a sprite renderer (used to break ties in hit tests).</summary>
    internal List<SortEntry> KeyOf(Transform t, int order, long creation)
    {
        var start = _keyPool.Count;
        AddGroupKeys(t);
        _keyPool.Add(new SortEntry(order, t.Position.Z, creation, 0));
        var list = _keyPool.GetRange(start, _keyPool.Count - start);
        _keyPool.RemoveRange(start, _keyPool.Count - start);
        return list;
    }

    private static DrawItem SpriteItem(SpriteRenderer r)
    {
        var b = r.LocalBounds;
        var m = r.Transform.LocalToWorld;
        float x0 = b.X, x1 = b.XMax, y0 = b.Y, y1 = b.YMax;
        if (r.FlipX) (x0, x1) = (x1, x0);
        if (r.FlipY) (y0, y1) = (y1, y0);
        return new DrawItem
        {
            Kind = DrawKind.Sprite,
            Sprite = r.Sprite,
            Color = r.Color,
            TopLeft = P(x0, y1, m),
            TopRight = P(x1, y1, m),
            BottomRight = P(x1, y0, m),
            BottomLeft = P(x0, y0, m),
            UvMin = Vector2.Zero,
            UvMax = Vector2.One,
            Source = r,
        };
    }

    private static Vector2 P(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
