using System.Numerics;

namespace Town.Engine;

/// <summary>
/// A body moved on each fixed step: velocity plus forces divided by mass, slowed by drag
/// (v ← v / (1 + drag × step)). A body that stays still for half a second sleeps; setting a velocity or
/// adding a force wakes it.
/// </summary>
public class Rigidbody2D : Behaviour
{
    public const float SleepSpeed = 0.005f;
    public const float TimeToSleep = 0.5f;

    private Vector2 _velocity;
    [NotCopied] private Vector2 _force;
    [NotCopied] private float _stillTime;
    [NotCopied] private bool _sleeping;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear drag.</summary>
    public float Drag { get; set; }

    public float GravityScale { get; set; } = 1f;

    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            if (value != Vector2.Zero) WakeUp();
        }
    }

    public bool IsSleeping => _sleeping;

    public bool IsAwake => !_sleeping;

    /// <summary>The body's world position (its object's x and y).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) _velocity += force / MathF.Max(Mass, 1e-6f);
        else _force += force;
        WakeUp();
    }

    public void Sleep()
    {
        _sleeping = true;
        _velocity = Vector2.Zero;
        _stillTime = 0;
    }

    public void WakeUp()
    {
        _sleeping = false;
        _stillTime = 0;
    }

    internal void Step(float dt, Vector2 gravity)
    {
        if (BodyType == RigidbodyType2D.Static || _sleeping || dt <= 0) return;
        if (BodyType == RigidbodyType2D.Dynamic)
        {
            var accel = _force / MathF.Max(Mass, 1e-6f) + gravity * GravityScale;
            _velocity += accel * dt;
            _velocity /= 1 + Drag * dt;
        }
        var hadForce = _force != Vector2.Zero;
        _force = Vector2.Zero;
        if (_velocity != Vector2.Zero) Position += _velocity * dt;
        if (!hadForce && _velocity.Length() < SleepSpeed && (BodyType == RigidbodyType2D.Kinematic || gravity * GravityScale == Vector2.Zero))
        {
            _stillTime += dt;
            if (_stillTime >= TimeToSleep) Sleep();
        }
        else _stillTime = 0;
    }

    internal override void EngineEnable() => Game.Physics.Register(this);

    internal override void EngineDisable() => Game.Physics.Unregister(this);
}
