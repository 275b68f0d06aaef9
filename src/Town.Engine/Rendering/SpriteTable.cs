namespace Town.Engine;

/// <summary>
/// The live sprite renderers, each with its proxy in one array in the order they became live; renderers
/// and transforms mark their proxy stale when they change. Removal leaves a hole until enough gather.
/// </summary>
internal sealed class SpriteTable
{
    private SpriteProxy[] _proxies = new SpriteProxy[64];
    private int _count;
    private int _holes;

    /// <summary>The proxies (holes included) up to <see cref="Span"/>.</summary>
    public SpriteProxy[] Proxies => _proxies;

    public int Span => _count;

    public int LiveCount => _count - _holes;

    public void Register(SpriteRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        if (_count == _proxies.Length) Array.Resize(ref _proxies, _count * 2);
        var t = r.Transform;
        r.RenderSlot = _count;
        r.RenderOwner = this;
        Attach(t, r.RenderSlot);
        _proxies[_count++] = new SpriteProxy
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

    public void Unregister(SpriteRenderer r)
    {
        if (r.RenderSlot < 0) return;
        var t = _proxies[r.RenderSlot].Transform!;
        _proxies[r.RenderSlot] = default;
        r.RenderSlot = -1;
        r.RenderOwner = null;
        Detach(t);
        if (++_holes > 64 && _holes > _count / 2) Compact();
    }

    /// <summary>A renderer's own values changed.</summary>
    public void PropsChanged(int slot) => _proxies[slot].PropsStale = true;

    /// <summary>The world matrix of a renderer's transform may have changed.</summary>
    public void WorldChanged(int slot) => _proxies[slot].WorldStale = true;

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

    public void TransformReplaced(SpriteRenderer r, Transform old, Transform t)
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
        for (var i = 0; i < _count; i++)
        {
            var r = _proxies[i].Renderer;
            if (r == null) continue;
            r.RenderSlot = w;
            var t = _proxies[i].Transform!;
            if (t.SoleRenderSlot == i) t.SoleRenderSlot = w;
            _proxies[w++] = _proxies[i];
        }
        Array.Clear(_proxies, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
