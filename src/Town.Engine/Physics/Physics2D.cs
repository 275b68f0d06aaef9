using System.Numerics;

namespace Town.Engine;

/// <summary>Point tests on the current game's physics.</summary>
public static class Physics2D
{
    public static Collider2D? OverlapPoint(Vector2 point) => Game.Current.Physics.OverlapPoint(point);

    public static Collider2D? OverlapPoint(Vector3 point) => Game.Current.Physics.OverlapPoint(point);
}
