using System.Numerics;
using System.Runtime.InteropServices;

namespace Town.Engine;

/// <summary>
/// Builds the world draw list: the live sprites in the view and the world canvases' elements, ordered by
/// sorting group, sorting order, depth and creation (see <see cref="SortEntry"/>).
/// </summary>
internal sealed class WorldListBuilder
{
    private readonly Game _game;
    private readonly SpriteTable _sprites;
    private readonly DrawOrder _order = new();
    private readonly List<DrawItem> _canvasItems = new();
    private readonly List<(Transform, SortingGroup)> _chainScratch = new();
    private readonly bool _main;

    /// <param name="main">The main camera's builder keeps each sprite's place as the next build's hint; a second camera's sorts on its own.</param>
    public WorldListBuilder(Game game, SpriteTable sprites, bool main = true)
    {
        _game = game;
        _sprites = sprites;
        _main = main;
        if (!main) _order.UseLastOrder = false;
    }

    /// <summary>Off: every build sorts from scratch (tests compare the two ways).</summary>
    public bool UseLastOrder
    {
        get => _order.UseLastOrder;
        set => _order.UseLastOrder = value;
    }

    /// <summary>Fills <paramref name="world"/> with what is in <paramref name="view"/> (everything when not culling), back to front.</summary>
    public void Build(RectF view, bool cull, List<DrawItem> world)
    {
        _order.Begin();
        AddSprites(view, cull, null);
        AddWorldCanvases(view, cull);
        Emit(_order.Sort(), world);
    }

    /// <summary>The sprites in <paramref name="view"/> of <paramref name="subject"/>'s subtree (all when null), back to front; no world canvases.</summary>
    public void BuildSprites(RectF view, Transform? subject, List<DrawItem> world)
    {
        _order.Begin();
        AddSprites(view, true, subject);
        Emit(_order.Sort(), world);
    }

    /// <summary>Places every live sprite in the view and gives it its key.</summary>
    private void AddSprites(RectF view, bool cull, Transform? subject)
    {
        var version = _game.Objects.StructureVersion;
        var proxies = _sprites.Proxies;
        var n = _sprites.Span;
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
            if (subject != null && !p.Transform!.IsChildOf(subject)) continue;
            var chain = p.ChainVersion == version && p.Chain != null ? p.Chain : GroupChainOf(ref p, version);
            ref var key = ref _order.NewKey(chain.Length + 1, i, _main ? p.DrawBuild : -1, _main ? p.DrawRank : -1);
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
    private void AddWorldCanvases(RectF view, bool cull)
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
                if (cull && !_canvasItems[i].Bounds.Overlaps(view)) continue;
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
    private void Emit(ReadOnlySpan<DrawKey> sorted, List<DrawItem> world)
    {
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
            ref var p = ref _sprites.Proxies[slot];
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
            if (d.View != null) d.View = null;
            if (!_main) continue;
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

    internal static SortingGroup? FindGroup(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SortingGroup { Live: true } g) return g;
        return null;
    }

}
