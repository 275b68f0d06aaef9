using System.Numerics;
using System.Runtime.InteropServices;

namespace Town.Engine;

/// <summary>
/// Keeps the live sprite renderers and cameras and builds the frame's draw lists: sprites and world
/// canvases ordered by sorting group, sorting order, depth and creation; then the screen canvases.
/// </summary>
public sealed class RenderSystem
{
    private readonly Game _game;
    private SpriteProxy[] _proxies = new SpriteProxy[64];
    private int _rendererCount;
    private int _holes;
    private readonly List<Camera> _cameras = new();
    private readonly FrameDrawList _frame = new();
    private readonly DrawOrder _order = new();
    private readonly List<DrawItem> _canvasItems = new();
    private readonly List<(Transform, SortingGroup)> _chainScratch = new();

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

    public int RendererCount => _rendererCount - _holes;

    /// <summary>Sorts every build from scratch rather than from the last build's order (tests compare the two).</summary>
    internal bool SortFromScratch
    {
        get => !_order.UseLastOrder;
        set => _order.UseLastOrder = !value;
    }

    internal void Register(SpriteRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        if (_rendererCount == _proxies.Length) Array.Resize(ref _proxies, _rendererCount * 2);
        var t = r.Transform;
        r.RenderSlot = _rendererCount;
        r.RenderOwner = this;
        Attach(t, r.RenderSlot);
        _proxies[_rendererCount++] = new SpriteProxy
        {
            Renderer = r,
            Transform = t,
            Creation = r.CreationIndex,
            ChainVersion = -1,
            DrawRank = -1,
            DrawBuild = -1,
            PropsStale = true,
            WorldStale = true,
        };
    }

    internal void Unregister(SpriteRenderer r)
    {
        if (r.RenderSlot < 0) return;
        var t = _proxies[r.RenderSlot].Transform!;
        _proxies[r.RenderSlot] = default;
        r.RenderSlot = -1;
        r.RenderOwner = null;
        Detach(t);
        if (++_holes > 64 && _holes > _rendererCount / 2) Compact();
    }

    /// <summary>A renderer's own values changed.</summary>
    internal void PropsChanged(int slot) => _proxies[slot].PropsStale = true;

    /// <summary>The world matrix of a renderer's transform may have changed.</summary>
    internal void WorldChanged(int slot) => _proxies[slot].WorldStale = true;

    /// <summary>A transform tells the renderers on it when it moves.</summary>
    private void Attach(Transform t, int slot)
    {
        t.RenderOwner = this;
        t.SoleRenderSlot = ++t.LiveRenderers == 1 ? slot : -1;
    }

    private void Detach(Transform t)
    {
        if (--t.LiveRenderers != 1)
        {
            t.SoleRenderSlot = -1;
            return;
        }
        // One left: find its slot once, so that moves reach it directly again.
        foreach (var c in t.GameObject.ComponentList)
            if (c is SpriteRenderer { RenderSlot: >= 0 } other && ReferenceEquals(_proxies[other.RenderSlot].Transform, t))
                t.SoleRenderSlot = other.RenderSlot;
    }

    internal void TransformReplaced(SpriteRenderer r, Transform old, Transform t)
    {
        Detach(old);
        Attach(t, r.RenderSlot);
        ref var p = ref _proxies[r.RenderSlot];
        p.Transform = t;
        p.WorldStale = true;
        p.ChainVersion = -1;
    }

    /// <summary>Closes the holes, keeping the order renderers became live in.</summary>
    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _rendererCount; i++)
        {
            var r = _proxies[i].Renderer;
            if (r == null) continue;
            r.RenderSlot = w;
            var t = _proxies[i].Transform!;
            if (t.SoleRenderSlot == i) t.SoleRenderSlot = w;
            _proxies[w++] = _proxies[i];
        }
        Array.Clear(_proxies, w, _rendererCount - w);
        _rendererCount = w;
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
        // Nothing here creates objects or asks for the current game, so the build does not switch it.
        var view = WorldView;
        _frame.WorldView = view;
        _frame.Background = MainCamera?.BackgroundColor ?? new Color(0.2f, 0.3f, 0.4f);
        _frame.ScreenWidth = _game.Screen.Width;
        _frame.ScreenHeight = _game.Screen.Height;
        _frame.Screen.Clear();
        _order.Begin();
        AddSprites(view);
        AddWorldCanvases(view);
        Emit(_order.Sort());
        _game.UI.BuildScreenList(_frame.Screen);
        return _frame;
    }

    /// <summary>Places every live sprite in the view and gives it its key.</summary>
    private void AddSprites(RectF view)
    {
        var version = _game.Objects.StructureVersion;
        var proxies = _proxies;
        var n = _rendererCount;
        var cull = Cull;
        float vx0 = view.X, vx1 = view.XMax, vy0 = view.Y, vy1 = view.YMax;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref proxies[i];
            if (p.PropsStale)
            {
                if (p.Renderer == null) continue;
                Refresh(ref p);
            }
            if (!p.HasPicture) continue;
            if (p.WorldStale)
            {
                // Reading the matrix makes it clean: the next change will mark the proxy again.
                p.Corners = WorldQuad.Of(p.X0, p.X1, p.Y0, p.Y1, p.Transform!.WorldRef);
                p.WorldStale = false;
            }
            ref readonly var b = ref p.Corners.Bounds;
            if (cull && !(b.X < vx1 && b.XMax > vx0 && b.Y < vy1 && b.YMax > vy0)) continue;
            var chain = p.ChainVersion == version && p.Chain != null ? p.Chain : GroupChainOf(ref p, version);
            ref var key = ref _order.NewKey(chain.Length + 1, i, p.DrawBuild, p.DrawRank);
            for (var k = 0; k < chain.Length; k++)
            {
                var (holder, g) = chain[k];
                _order.Set(ref key, k, SortLevel.Of(g.SortingOrder, holder.WorldRef.M43, g.CreationIndex, 0));
            }
            _order.Set(ref key, chain.Length, SortLevel.Of(p.SortingOrder, p.Corners.Z, p.Creation, 0));
        }
    }

    /// <summary>Copies what the build needs from the renderer (a hole has no renderer and stays stale).</summary>
    private static void Refresh(ref SpriteProxy p)
    {
        var r = p.Renderer!;
        p.HasPicture = r.HasPicture;
        var sprite = r.Sprite;
        if (!ReferenceEquals(p.Sprite, sprite)) p.Sprite = sprite;
        p.Color = r.Color;
        p.SortingOrder = r.SortingOrder;
        r.LocalQuad(out p.X0, out p.X1, out p.Y0, out p.Y1);
        p.PropsStale = false;
        p.WorldStale = true;
    }

    /// <summary>World canvases draw among the sprites at the canvas's order, their elements in walk order.</summary>
    private void AddWorldCanvases(RectF view)
    {
        _canvasItems.Clear();
        foreach (var c in _game.UI.WorldCanvases())
        {
            var start = _canvasItems.Count;
            _game.UI.BuildWorldCanvas(c, _canvasItems);
            var end = _canvasItems.Count;
            if (start == end) continue;
            _chainScratch.Clear();
            CollectGroups(c.Transform, _chainScratch);
            var z = c.Transform.Position.Z;
            for (var i = start; i < end; i++)
            {
                if (Cull && !_canvasItems[i].Bounds.Overlaps(view)) continue;
                ref var key = ref _order.NewKey(_chainScratch.Count + 1, ~i, -1, -1);
                for (var k = 0; k < _chainScratch.Count; k++)
                {
                    var (holder, g) = _chainScratch[k];
                    _order.Set(ref key, k, SortLevel.Of(g.SortingOrder, holder.Position.Z, g.CreationIndex, 0));
                }
                _order.Set(ref key, _chainScratch.Count, SortLevel.Of(c.SortingOrder, z, c.CreationIndex, i - start));
            }
        }
    }

    /// <summary>Writes the world list in key order, straight into its storage.</summary>
    private void Emit(ReadOnlySpan<DrawKey> sorted)
    {
        var world = _frame.World;
        CollectionsMarshal.SetCount(world, sorted.Length);
        var items = CollectionsMarshal.AsSpan(world);
        var build = _order.Build;
        for (var i = 0; i < sorted.Length; i++)
        {
            var slot = sorted[i].Item;
            ref var d = ref items[i];
            if (slot < 0)
            {
                d = _canvasItems[~slot];
                continue;
            }
            ref var p = ref _proxies[slot];
            ref readonly var q = ref p.Corners;
            d.Kind = DrawKind.Sprite;
            // The list mostly holds the same items in the same places as last frame: writing a reference
            // only when it differs saves the collector's bookkeeping.
            if (!ReferenceEquals(d.Sprite, p.Sprite)) d.Sprite = p.Sprite;
            if (!ReferenceEquals(d.Source, p.Renderer)) d.Source = p.Renderer!;
            if (d.Text != null) d.Text = null;
            d.Color = p.Color;
            d.TopLeft = q.TopLeft;
            d.TopRight = q.TopRight;
            d.BottomRight = q.BottomRight;
            d.BottomLeft = q.BottomLeft;
            d.UvMin = Vector2.Zero;
            d.UvMax = Vector2.One;
            d.Clip = null;
            p.DrawRank = i;
            p.DrawBuild = build;
        }
    }

    /// <summary>The sorting groups above a renderer, outermost first; recomputed only after the tree changed.</summary>
    private (Transform Holder, SortingGroup Group)[] GroupChainOf(ref SpriteProxy p, int version)
    {
        _chainScratch.Clear();
        CollectGroups(p.Transform!, _chainScratch);
        var old = p.Chain;
        if (old == null || !_chainScratch.SequenceEqual(old))
            p.Chain = _chainScratch.Count == 0 ? [] : _chainScratch.ToArray();
        p.ChainVersion = version;
        return p.Chain!;
    }

    /// <summary>Adds the sorting groups on <paramref name="t"/> and above it, outermost first.</summary>
    private static void CollectGroups(Transform t, List<(Transform, SortingGroup)> into)
    {
        var start = into.Count;
        for (var p = t; p != null; p = p.Parent)
            if (FindGroup(p.GameObject) is { } g) into.Add((p, g));
        into.Reverse(start, into.Count - start);
    }

    private static SortingGroup? FindGroup(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SortingGroup { Live: true } g) return g;
        return null;
    }

    /// <summary>Adds the draw order position of an object's sprite (used to break ties in hit tests) to <paramref name="into"/>.</summary>
    internal void KeyOf(Transform t, int order, long creation, List<SortEntry> into)
    {
        var start = into.Count;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = FindGroup(p.GameObject);
            if (g != null) into.Add(new SortEntry(g.SortingOrder, p.Position.Z, g.CreationIndex, 0));
        }
        into.Reverse(start, into.Count - start);
        into.Add(new SortEntry(order, t.Position.Z, creation, 0));
    }
}
