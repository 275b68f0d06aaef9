namespace Town.Engine;

/// <summary>
/// Sorts the draw keys of one build. The order changes little from frame to frame, so the items drawn
/// last time are laid out in last time's order and finished with an insertion sort (near linear); the
/// others are sorted on their own and merged in. When much has moved it falls back to a full sort.
/// The result is the same as a full sort: keys never tie (creation indices differ).
/// </summary>
internal sealed class DrawOrder
{
    private DrawKey[] _ranked = new DrawKey[256];
    private int _rankedSpan;
    private int _rankedCount;
    private DrawKey[] _fresh = new DrawKey[64];
    private int _freshCount;
    private DrawKey[] _sorted = new DrawKey[256];
    private SortLevel[] _deep = new SortLevel[64];
    private int _deepCount;

    /// <summary>Counts builds; a rank is a hint only for the build right after the one that gave it.</summary>
    public int Build { get; private set; }

    /// <summary>Off: every build sorts from scratch (tests compare the two ways).</summary>
    public bool UseLastOrder { get; set; } = true;

    public void Begin()
    {
        Build++;
        _rankedCount = 0;
        _freshCount = 0;
        _deepCount = 0;
    }

    /// <summary>
    /// The key of <paramref name="levels"/> levels for <paramref name="item"/>, which had place
    /// <paramref name="rank"/> in build <paramref name="rankBuild"/> (any values when it had none), ready
    /// for its levels.
    /// </summary>
    public ref DrawKey NewKey(int levels, int item, int rankBuild, int rank)
    {
        ref var key = ref Place(rankBuild, rank);
        key.Levels = levels;
        key.Item = item;
        key.Build = Build;
        key.Deep = 0;
        if (levels > 2)
        {
            var need = _deepCount + levels - 2;
            if (_deep.Length < need) Array.Resize(ref _deep, Math.Max(need, _deep.Length * 2));
            key.Deep = _deepCount;
            _deepCount = need;
        }
        return ref key;
    }

    // Last build's place when it is free (a place holds a key of this build once taken), else a new one.
    private ref DrawKey Place(int rankBuild, int rank)
    {
        if (UseLastOrder && rankBuild == Build - 1 && (uint)rank < (uint)_rankedSpan && _ranked[rank].Build != Build)
        {
            _rankedCount++;
            return ref _ranked[rank];
        }
        if (_freshCount == _fresh.Length) Array.Resize(ref _fresh, _fresh.Length * 2);
        return ref _fresh[_freshCount++];
    }

    public void Set(ref DrawKey key, int level, SortLevel value)
    {
        if (level == 0) key.First = value;
        else if (level == 1) key.Second = value;
        else _deep[key.Deep + level - 2] = value;
    }

    /// <summary>The keys of this build, back to front. Their positions are the ranks to hand back next build.</summary>
    public ReadOnlySpan<DrawKey> Sort()
    {
        var old = _rankedCount;
        if (old < _rankedSpan)
        {
            var w = 0;
            for (var i = 0; i < _rankedSpan; i++)
                if (_ranked[i].Build == Build) _ranked[w++] = _ranked[i];
        }
        var lastOrder = new Span<DrawKey>(_ranked, 0, old);
        if (!InsertionSort(lastOrder, 4 * old + 64)) lastOrder.Sort(new Comparer(this));
        var fresh = new Span<DrawKey>(_fresh, 0, _freshCount);
        var n = old + fresh.Length;
        Span<DrawKey> result;
        if (fresh.Length == 0)
        {
            // Nothing new: the last order, brought up to date, is the whole answer.
            (_ranked, _sorted) = (_sorted, _ranked);
            result = new Span<DrawKey>(_sorted, 0, n);
        }
        else
        {
            fresh.Sort(new Comparer(this));
            if (_sorted.Length < n) _sorted = new DrawKey[Math.Max(n, _sorted.Length * 2)];
            int a = 0, b = 0, w = 0;
            while (a < old && b < fresh.Length)
                _sorted[w++] = Compare(lastOrder[a], fresh[b]) <= 0 ? lastOrder[a++] : fresh[b++];
            while (a < old) _sorted[w++] = lastOrder[a++];
            while (b < fresh.Length) _sorted[w++] = fresh[b++];
            result = new Span<DrawKey>(_sorted, 0, n);
        }
        // The next build lays its keys out by these positions (what is there now is of this build or older).
        if (_ranked.Length < n) _ranked = new DrawKey[Math.Max(n, _ranked.Length * 2)];
        _rankedSpan = n;
        return result;
    }

    /// <summary>Insertion sort that gives up (leaving a permutation) once it has moved more than <paramref name="budget"/> keys.</summary>
    private bool InsertionSort(Span<DrawKey> a, int budget)
    {
        for (var i = 1; i < a.Length; i++)
        {
            if (Compare(a[i - 1], a[i]) <= 0) continue;
            var x = a[i];
            var j = i - 1;
            do
            {
                a[j + 1] = a[j];
                j--;
                budget--;
            }
            while (j >= 0 && Compare(a[j], x) > 0);
            a[j + 1] = x;
            if (budget < 0) return false;
        }
        return true;
    }

    public int Compare(in DrawKey x, in DrawKey y)
    {
        var c = x.First.CompareTo(y.First);
        if (c != 0) return c;
        var n = Math.Min(x.Levels, y.Levels);
        if (n >= 2)
        {
            c = x.Second.CompareTo(y.Second);
            if (c != 0) return c;
            for (var k = 0; k < n - 2; k++)
            {
                c = _deep[x.Deep + k].CompareTo(_deep[y.Deep + k]);
                if (c != 0) return c;
            }
        }
        if (x.Levels != y.Levels) return x.Levels < y.Levels ? -1 : 1;
        return x.Item.CompareTo(y.Item);
    }

    private readonly struct Comparer(DrawOrder owner) : IComparer<DrawKey>
    {
        public int Compare(DrawKey x, DrawKey y) => owner.Compare(x, y);
    }
}
