using System.Numerics;
using Town.Client.Character;
using Town.Engine;

namespace Town.Client.Shell;

/// <summary>
/// Tap-to-walk for the player's character along the road: a tap on "Roadside" sets a target and a constant
/// velocity towards it; the walk ends on the first physics step at which the distance to the target grows.
/// </summary>
public class TouchToMove : Behaviour
{
    public const string RoadsideName = "Roadside";
    public const string MovingFlag = "moving";

    public Touch touch;
    public Vector3 touchPosition;
    public Vector3 whereToMove;
    public bool isMoving;
    public float previousDistanceToTouchPos;
    public float currentDistanceToTouchPos;
    public Animator? animChara;
    public Rigidbody2D? rb;
    public float moveSpeed = 4f;

    // A tap on the road waits for the next physics step, where the walk is decided.
    [NotCopied] private WorldTap? _pendingTap;

    protected override void Awake()
    {
        animChara ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        rb ??= GetComponent<Rigidbody2D>();
        Game.Taps.Route(RoadsideName, tap => _pendingTap = tap, this, pointing: false);
    }

    protected override void FixedUpdate()
    {
        if (isMoving) currentDistanceToTouchPos = Vector3.Distance(Transform.Position, touchPosition);

        if (_pendingTap is { } tap && !(InitCharacters.Instance?.IsMoveToQuarters ?? false) && !isMoving)
            StartWalk(tap.Touch, tap.WorldPoint);
        _pendingTap = null;

        if (previousDistanceToTouchPos < currentDistanceToTouchPos && isMoving)
        {
            isMoving = false;
            if (rb is not null) rb.Velocity = Vector2.Zero;
            animChara?.SetBool(MovingFlag, false);
        }

        if (isMoving) previousDistanceToTouchPos = Vector3.Distance(Transform.Position, touchPosition);
    }

    private void StartWalk(Touch began, Vector3 world)
    {
        touch = began;
        previousDistanceToTouchPos = 0;
        currentDistanceToTouchPos = 0;
        isMoving = true;
        touchPosition = world;
        var position = Transform.Position;
        Transform.EulerAngles = touchPosition.X > position.X ? new Vector3(0, 180, 0) : Vector3.Zero;
        animChara?.SetBool(MovingFlag, true);
        touchPosition.Z = 0;
        var toTarget = touchPosition - position;
        whereToMove = toTarget.LengthSquared() > 0 ? Vector3.Normalize(toTarget) : Vector3.Zero;
        if (rb is not null) rb.Velocity = new Vector2(whereToMove.X * moveSpeed, whereToMove.Y * moveSpeed);
    }
}
