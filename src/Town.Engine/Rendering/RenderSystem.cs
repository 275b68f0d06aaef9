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
    private readonly List<DrawItem> _pending = new();
    private int[] _keyStart = new int[256];
    private int[] _keyLength = new int[256];
    private SortEntry[] _keys = new SortEntry[1024];
    private readonly Comparison<int> _compare;
    private readonly List<DrawItem> _canvasScratch = new();
    private SortItem[] _order = new SortItem[256];

    internal RenderSystem(Game game)
    {
        _game = game;
        _compare = ComparePending;
    }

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
            var t = r.Transform;
            ref readonly var m = ref t.WorldRef;
            var item = SpriteItem(r, m);
            if (Cull && !item.Bounds.Overlaps(view)) continue;
            var start = _keyPool.Count;
            AddGroupKeys(r);
            _keyPool.Add(new SortEntry(r.SortingOrder, m.M43, r.CreationIndex, 0));
            AddPending(start, item);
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
                AddPending(start, item);
            }
        }

        var n = _pending.Count;
        if (_order.Length < n) _order = new SortItem[Math.Max(n, _order.Length * 2)];
        if (_keys.Length < _keyPool.Count) _keys = new SortEntry[Math.Max(_keyPool.Count, _keys.Length * 2)];
        _keyPool.CopyTo(_keys);
        for (var i = 0; i < n; i++) _order[i] = SortItem.Of(_keys[_keyStart[i]], i);
        new Span<SortItem>(_order, 0, n).Sort(new SortItemComparer(this));
        for (var i = 0; i < n; i++) _frame.World.Add(_pending[_order[i].Index]);

        _game.UI.BuildScreenList(_frame.Screen);
        return _frame;
    }

    private void AddPending(int keyStart, in DrawItem item)
    {
        var i = _pending.Count;
        if (_keyStart.Length <= i)
        {
            Array.Resize(ref _keyStart, i * 2);
            Array.Resize(ref _keyLength, i * 2);
        }
        _keyStart[i] = keyStart;
        _keyLength[i] = _keyPool.Count - keyStart;
        _pending.Add(item);
    }

    /// <summary>An item's first sort entry packed into two numbers that compare in the same order.</summary>
    private readonly record struct SortItem(ulong A, ulong B, int Index)
    {
        public static SortItem Of(in SortEntry e, int index)
        {
            var bits = BitConverter.SingleToUInt32Bits(e.Z == 0 ? 0f : e.Z);
            var ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            var a = ((ulong)(uint)(e.Order ^ int.MinValue) << 32) | ~ascending;
            var b = ((ulong)e.Creation << 16) | (ushort)Math.Clamp(e.Sub, 0, ushort.MaxValue);
            return new SortItem(a, b, index);
        }
    }

    /// <summary>Compares the packed first entries; only items in the same outer group need the rest of their keys.</summary>
    private readonly struct SortItemComparer(RenderSystem owner) : IComparer<SortItem>
    {
        public int Compare(SortItem x, SortItem y)
        {
            if (x.A != y.A) return x.A < y.A ? -1 : 1;
            if (x.B != y.B) return x.B < y.B ? -1 : 1;
            return owner.ComparePending(x.Index, y.Index);
        }
    }

    private int ComparePending(int a, int b)
    {
        int sa = _keyStart[a], la = _keyLength[a], sb = _keyStart[b], lb = _keyLength[b];
        var n = Math.Min(la, lb);
        var keys = _keys;
        for (var i = 0; i < n; i++)
        {
            var c = keys[sa + i].CompareTo(keys[sb + i]);
            if (c != 0) return c;
        }
        return la.CompareTo(lb);
    }

    private void AddGroupKeys(SpriteRenderer r)
    {
        var version = _game.Objects.StructureVersion;
        if (r.GroupChainVersion != version || r.GroupChain == null)
        {
            var chain = new List<(Transform, SortingGroup)>();
            for (var p = r.Transform; p != null; p = p.Parent)
                if (FindGroup(p.GameObject) is { } g) chain.Add((p, g));
            chain.Reverse();
            r.GroupChain = chain.ToArray();
            r.GroupChainVersion = version;
        }
        foreach (var (holder, g) in r.GroupChain)
            _keyPool.Add(new SortEntry(g.SortingOrder, holder.WorldRef.M43, g.CreationIndex, 0));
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

    private static DrawItem SpriteItem(SpriteRenderer r, in Matrix4x4 m)
    {
        var b = r.LocalBounds;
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
