using System.Numerics;
using Town.Engine;

namespace Town.Client.Vehicles;

/// <summary>
/// A passer-by of the street: walks at a steady pace to the end of its route and is gone there. One that may
/// stop for its phone does so once, somewhere in the last ten units of its walk, and walks on when the phone
/// animation has played through.
/// </summary>
public class PeopleObject : Behaviour
{
    public const float Speed = 1.2f;
    public const float PhoneStretch = 10f;
    public const string PhoneFlag = "phone";
    public const string PhoneState = "EllyWithPhone";

    /// <summary>The x at which it disappears; 0 keeps it.</summary>
    public float Endmove;

    /// <summary>True: walks towards larger x.</summary>
    public bool LeftOrRight;

    public RandomObjectType RandomObjectType;
    public bool IsStop;
    public bool IsChangeAnimation;
    public bool IsOnceRan = true;

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody2D>() is { } body)
            body.Velocity = IsStop ? Vector2.Zero : new Vector2(LeftOrRight ? Speed : -Speed, body.Velocity.Y);
        if (IsChangeAnimation) ChangeAnim();
    }

    protected override void Update()
    {
        if (TrafficEnd.Reached(Transform.Position.X, Endmove, LeftOrRight)) Game.Destroy(GameObject);
    }

    /// <summary>The phone stop: stands still with the phone once past a threshold drawn anew each tick in the last ten units.</summary>
    public void ChangeAnim()
    {
        var threshold = LeftOrRight
            ? Game.Random.Range(Endmove - PhoneStretch, Endmove)
            : Game.Random.Range(Endmove, Endmove + PhoneStretch);
        var x = Transform.Position.X;
        var animator = GetComponent<Animator>();
        if (IsOnceRan && (LeftOrRight ? x >= threshold : x <= threshold))
        {
            IsOnceRan = false;
            IsStop = true;
            animator?.SetBool(PhoneFlag, true);
        }
        if (animator is not null && animator.IsInState(PhoneState) && animator.NormalizedTime >= 1)
        {
            animator.SetBool(PhoneFlag, false);
            IsStop = false;
        }
    }
}
