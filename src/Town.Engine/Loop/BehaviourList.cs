/*
 * Holds the behaviours that get one kind of per-frame call and lets them join or leave while that
 * call is going round. Each behaviour stores its own index in the slot field for this kind, so Add
 * and Remove need no search. Remove only nulls the entry; Run closes the gaps after its pass.
 */
namespace Town.Engine;

/// <summary>The behaviours that receive one per-frame call, in the order they became live; removal leaves a hole until the next compaction.</summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(Kind kind) => _kind = kind;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = b;
        SetSlot(b, _count++);
    }

    public void Remove(Behaviour b)
    {
        var s = Slot(b);
        if (s < 0) return;
        _items[s] = null;
        SetSlot(b, -1);
        _holes++;
    }

    public void Run(Game game)
    {
        // The count is taken once, so a behaviour added by a callback gets its first call in the
        // next Run. One removed by a callback leaves null and is skipped.
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var b = _items[i];
            if (b == null) continue;
            try
            {
                switch (_kind)
                {
                    case Kind.Update: b.DoUpdate(); break;
                    case Kind.Fixed: b.DoFixedUpdate(); break;
                    default: b.DoLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                game.Log.Write(GameLogLevel.Error, $"{_kind} of {b} failed: {e}");
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        // With A, null, C and a _count of 3, C moves to index 1, its slot becomes 1 and _count
        // becomes 2, so call order is kept.
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            SetSlot(b, w++);
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int Slot(Behaviour b) => _kind switch
    {
        Kind.Update => b.UpdateSlot,
        Kind.Fixed => b.FixedSlot,
        _ => b.LateSlot,
    };

    private void SetSlot(Behaviour b, int v)
    {
        switch (_kind)
        {
            case Kind.Update: b.UpdateSlot = v; break;
            case Kind.Fixed: b.FixedSlot = v; break;
            default: b.LateSlot = v; break;
        }
    }
}
