using System.Numerics;

namespace Town.Engine;

/// <summary>A tap on the world: the touch that began, its world point through the main camera, and the collider the hit test picked.</summary>
public readonly record struct WorldTap(Touch Touch, Vector3 WorldPoint, Collider2D Collider)
{
    /// <summary>The tapped object's name, which many world objects carry their meaning in.</summary>
    public string Name => Collider.Name;

    public GameObject GameObject => Collider.GameObject;
}
