using System.Numerics;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>A motorbike of the street traffic: drives at a steady speed to the end of its route and is gone there.</summary>
public class MotoObject : Behaviour
{
    public const float Speed = 3f;

    /// <summary>The x at which it disappears; 0 keeps it.</summary>
    public float EndmoveMoto;

    /// <summary>True: drives towards larger x.</summary>
    public bool LeftOrRight;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody2D>() is { } body)
            body.Velocity = new Vector2(LeftOrRight ? Speed : -Speed, body.Velocity.Y);
    }

    protected override void Update()
    {
        if (TrafficEnd.Reached(Transform.Position.X, EndmoveMoto, LeftOrRight)) Game.Destroy(GameObject);
    }
}
