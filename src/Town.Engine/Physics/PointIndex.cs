using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The colliders' world circles ordered by centre x, so that a point test looks only at those whose
/// centre lies within the largest radius of the point; unusually large ones (and shapes measured on every
/// test) are always looked at. The order changes little between frames, so each rebuild starts from the
/// last one.
/// </summary>
internal sealed class PointIndex
{
    private Entry[] _byX = new Entry[64];
    private int _count;
    private int[] _wide = new int[16];
    private int _wideCount;
    private float _reach;
    private int[] _found = new int[64];
    private int[] _entryOf = new int[64];
    private float _wideFrom;
    private bool _unsorted;

    /// <summary>One collider's circle; <see cref="Index"/> is its place in the physics world's list.</summary>
    private struct Entry
    {
        public float X;
        public float Y;
        public float RadiusSq;
        public int Index;
    }

    /// <summary>
    /// Takes the circles in list order (centre, squared radius, a radius no smaller than the true one;
    /// infinite for shapes that must always be tested). <paramref name="sameColliders"/> says the list is unchanged since the last rebuild, so the
    /// last order is a good start.
    /// </summary>
    public void Rebuild(ReadOnlySpan<Vector2> centers, ReadOnlySpan<float> radiiSq, ReadOnlySpan<float> reach, bool sameColliders)
    {
        var n = centers.Length;
        if (_byX.Length < n + 1) _byX = new Entry[Math.Max(n + 1, _byX.Length * 2)];
        if (_wide.Length < n) _wide = new int[Math.Max(n, _wide.Length * 2)];
        if (_found.Length < n) _found = new int[Math.Max(n, _found.Length * 2)];
        if (_entryOf.Length < n) _entryOf = new int[Math.Max(n, _entryOf.Length * 2)];

        // Circles much larger than the common size would widen every window: keep them apart.
        double sum = 0;
        var tracked = 0;
        for (var i = 0; i < n; i++)
        {
            var r = reach[i];
            if (float.IsFinite(r)) { sum += r; tracked++; }
        }
        var wideFrom = tracked == 0 ? 0f : (float)(4 * sum / tracked);
        _wideFrom = wideFrom;

        var keep = sameColliders && _count + _wideCount == n;
        var order = _found;
        var m = 0;
        if (keep)
        {
            for (var k = 0; k < _count; k++) order[m++] = _byX[k].Index;
            for (var k = 0; k < _wideCount; k++) order[m++] = _wide[k];
        }
        else
        {
            for (var i = 0; i < n; i++) order[m++] = i;
        }

        _count = 0;
        _wideCount = 0;
        _reach = 0;
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            var c = centers[i];
            var r2 = radiiSq[i];
            var r = reach[i];
            if (!Fits(c, r, wideFrom))
            {
                _wide[_wideCount++] = i;
                continue;
            }
            _byX[_count++] = new Entry { X = c.X, Y = c.Y, RadiusSq = r2, Index = i };
            if (r > _reach) _reach = r;
        }
        _unsorted = true;
        Resort();
        new Span<int>(_wide, 0, _wideCount).Sort();
        for (var k = 0; k < _wideCount; k++) _entryOf[_wide[k]] = -1;
    }

    private static bool Fits(Vector2 c, float reach, float wideFrom) => reach <= wideFrom && float.IsFinite(c.X) && float.IsFinite(c.Y);

    /// <summary>
    /// Moves one circle (list place <paramref name="index"/>); false when it would change between the
    /// ordered and the always-tested ones, which needs a rebuild. <see cref="Resort"/> follows the updates.
    /// </summary>
    public bool Update(int index, Vector2 center, float radiusSq, float reach)
    {
        var k = _entryOf[index];
        if (k < 0 || !Fits(center, reach, _wideFrom)) return false;
        _byX[k] = new Entry { X = center.X, Y = center.Y, RadiusSq = radiusSq, Index = index };
        // The window only widens between rebuilds, which keeps it wide enough.
        if (reach > _reach) _reach = reach;
        _unsorted = true;
        return true;
    }

    /// <summary>Puts the ordered circles back in x order after updates (near linear: they moved a little).</summary>
    public void Resort()
    {
        if (!_unsorted) return;
        _unsorted = false;
        var entries = new Span<Entry>(_byX, 0, _count);
        if (!InsertionSortByX(entries, 4 * _count + 64)) entries.Sort(static (a, b) => a.X.CompareTo(b.X));
        for (var k = 0; k < _count; k++) _entryOf[_byX[k].Index] = k;
    }

    /// <summary>The list places of the colliders whose circle may hold <paramref name="p"/>, in list order.</summary>
    public ReadOnlySpan<int> Candidates(Vector2 p)
    {
        var found = 0;
        // A little more than the reach, for rounding far from the origin.
        var reach = _reach + MathF.Abs(p.X) * 1e-6f;
        var lo = p.X - reach;
        var hi = p.X + reach;
        int a = 0, b = _count;
        while (a < b)
        {
            var mid = (a + b) >> 1;
            if (_byX[mid].X < lo) a = mid + 1;
            else b = mid;
        }
        for (var k = a; k < _count; k++)
        {
            ref readonly var e = ref _byX[k];
            if (e.X > hi) break;
            if (Collider2D.MayContain(p, new Vector2(e.X, e.Y), e.RadiusSq)) _found[found++] = e.Index;
        }
        for (var k = 0; k < _wideCount; k++) _found[found++] = _wide[k];
        var result = new Span<int>(_found, 0, found);
        if (found > 1) result.Sort();
        return result;
    }

    private static bool InsertionSortByX(Span<Entry> a, int budget)
    {
        for (var i = 1; i < a.Length; i++)
        {
            if (a[i - 1].X <= a[i].X) continue;
            var x = a[i];
            var j = i - 1;
            do
            {
                a[j + 1] = a[j];
                j--;
                budget--;
            }
            while (j >= 0 && a[j].X > x.X);
            a[j + 1] = x;
            if (budget < 0) return false;
        }
        return true;
    }
}
