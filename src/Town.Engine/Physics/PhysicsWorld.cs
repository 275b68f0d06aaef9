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

    internal PhysicsWorld(Game game) => _game = game;

    /// <summary>No gravity by default: the town is seen from the side but nothing falls.</summary>
    public Vector2 Gravity { get; set; } = Vector2.Zero;

    internal void Register(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Unregister(Collider2D c) => _colliders.Remove(c);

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
        Collider2D? best = null;
        List<SortEntry>? bestKey = null;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.OverlapPoint(point)) continue;
            if (best == null) { best = c; continue; }
            var z = c.Transform.Position.Z;
            var bz = best.Transform.Position.Z;
            if (z < bz) { best = c; bestKey = null; continue; }
            if (z > bz) continue;
            bestKey ??= DrawKey(best);
            var key = DrawKey(c);
            if (Compare(key, bestKey) > 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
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
        var r = c.GameObject.GetComponent<SpriteRenderer>();
        return r != null
            ? _game.Rendering.KeyOf(c.Transform, r.SortingOrder, r.CreationIndex)
            : _game.Rendering.KeyOf(c.Transform, int.MinValue, c.CreationIndex);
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
