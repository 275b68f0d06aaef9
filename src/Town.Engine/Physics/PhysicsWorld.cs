using System.Numerics;

namespace Town.Engine;

/// <summary>
/// The 2D bodies and colliders. Bodies move on each fixed step. <see cref="OverlapPoint"/> answers which
/// collider is at a world point: the one with the lowest z (nearest the camera); among equal z the one
/// drawn in front; among those the one created last.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Game _game;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private Vector2[] _centers = new Vector2[64];
    private float[] _radiiSq = new float[64];
    private float[] _reach = new float[64];
    private readonly PointIndex _index = new();
    private bool _boundsStale = true;
    private readonly List<Collider2D> _moved = new();
    private readonly List<SortEntry> _keyA = new();
    private readonly List<SortEntry> _keyB = new();

    internal PhysicsWorld(Game game) => _game = game;

    /// <summary>No gravity by default: the town is seen from the side but nothing falls.</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    internal void Register(Collider2D c)
    {
        if (c.PhysicsOwner != null) return;
        _colliders.Add(c);
        c.PhysicsOwner = this;
        Attach(c.Transform, c);
        _boundsStale = true;
    }

    internal void Unregister(Collider2D c)
    {
        if (c.PhysicsOwner != this) return;
        _colliders.Remove(c);
        c.PhysicsOwner = null;
        Detach(c.Transform);
        _boundsStale = true;
    }

    /// <summary>A transform tells the colliders on it when it moves.</summary>
    private static void Attach(Transform t, Collider2D c) => t.SoleCollider = ++t.LiveColliders == 1 ? c : null;

    private static void Detach(Transform t)
    {
        t.SoleCollider = null;
        if (--t.LiveColliders != 1) return;
        foreach (var other in t.GameObject.ComponentList)
            if (other is Collider2D { PhysicsOwner: not null } c && ReferenceEquals(c.Transform, t)) t.SoleCollider = c;
    }

    internal void TransformReplaced(Collider2D c, Transform old, Transform t)
    {
        Detach(old);
        Attach(t, c);
        ColliderMoved(c);
    }

    /// <summary>The collider's object moved or its shape changed: its circle is measured again before the next test.</summary>
    internal void ColliderMoved(Collider2D c)
    {
        if (c.MoveQueued) return;
        c.MoveQueued = true;
        _moved.Add(c);
    }

    internal void Register(Rigidbody2D b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Unregister(Rigidbody2D b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Step(dt, Gravity);
    }

    public Collider2D? OverlapPoint(Vector2 point)
    {
        RefreshBounds();
        Collider2D? best = null;
        var bestZ = 0f;
        var bestKeyed = false;
        foreach (var i in _index.Candidates(point))
        {
            if (!Collider2D.MayContain(point, _centers[i], _radiiSq[i])) continue;
            var c = _colliders[i];
            if (!c.ContainsWorldPoint(point)) continue;
            var z = c.Transform.WorldRef.M43;
            if (best == null || z < bestZ)
            {
                best = c;
                bestZ = z;
                bestKeyed = false;
                continue;
            }
            if (z > bestZ) continue;
            if (!bestKeyed)
            {
                DrawKey(best, _keyA);
                bestKeyed = true;
            }
            DrawKey(c, _keyB);
            if (Compare(_keyB, _keyA) > 0)
            {
                best = c;
                _keyA.Clear();
                _keyA.AddRange(_keyB);
            }
        }
        return best;
    }

    /// <summary>
    /// Brings the circles up to date before a test: all of them after colliders came or went, else those
    /// whose object moved or whose shape changed since the last test.
    /// </summary>
    private void RefreshBounds()
    {
        if (_boundsStale)
        {
            RebuildBounds();
            return;
        }
        if (_moved.Count == 0) return;
        var rebuild = false;
        foreach (var c in _moved)
        {
            c.MoveQueued = false;
            // Shapes the engine does not watch are tested at any point anyway.
            if (c.PhysicsOwner != this || !c.TracksShape || rebuild) continue;
            var i = c.PhysicsIndex;
            c.CachedCircle(out _centers[i], out _radiiSq[i], out _reach[i]);
            if (!_index.Update(i, _centers[i], _radiiSq[i], _reach[i])) rebuild = true;
        }
        _moved.Clear();
        if (rebuild) RebuildBounds();
        else _index.Resort();
    }

    private void RebuildBounds()
    {
        var n = _colliders.Count;
        if (_centers.Length < n)
        {
            _centers = new Vector2[Math.Max(n, _centers.Length * 2)];
            _radiiSq = new float[_centers.Length];
            _reach = new float[_centers.Length];
        }
        foreach (var c in _moved) c.MoveQueued = false;
        _moved.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i];
            c.PhysicsIndex = i;
            if (c.TracksShape) c.CachedCircle(out _centers[i], out _radiiSq[i], out _reach[i]);
            else (_centers[i], _radiiSq[i], _reach[i]) = (Vector2.Zero, float.PositiveInfinity, float.PositiveInfinity);
        }
        _index.Rebuild(new ReadOnlySpan<Vector2>(_centers, 0, n), new ReadOnlySpan<float>(_radiiSq, 0, n), new ReadOnlySpan<float>(_reach, 0, n), sameColliders: !_boundsStale);
        _boundsStale = false;
    }

    public Collider2D? OverlapPoint(Vector3 point) => OverlapPoint(new Vector2(point.X, point.Y));

    /// <summary>Every collider at the point, in the order <see cref="OverlapPoint"/> prefers them.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point)
    {
        var hits = _colliders.Where(c => c.OverlapPoint(point)).ToList();
        hits.Sort((a, b) =>
        {
            var za = a.Transform.Position.Z;
            var zb = b.Transform.Position.Z;
            if (za != zb) return za.CompareTo(zb);
            return Compare(DrawKey(b), DrawKey(a));
        });
        return hits;
    }

    private List<SortEntry> DrawKey(Collider2D c)
    {
        var key = new List<SortEntry>();
        DrawKey(c, key);
        return key;
    }

    /// <summary>Where the collider's object is in the draw order (its sprite's place, else its own at the back).</summary>
    private void DrawKey(Collider2D c, List<SortEntry> into)
    {
        into.Clear();
        var r = c.GameObject.GetComponent<SpriteRenderer>();
        if (r != null) _game.Rendering.KeyOf(c.Transform, r.SortingOrder, r.CreationIndex, into);
        else _game.Rendering.KeyOf(c.Transform, int.MinValue, c.CreationIndex, into);
    }

    private static int Compare(List<SortEntry> a, List<SortEntry> b)
    {
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return a.Count.CompareTo(b.Count);
    }
}
