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

    protected override void Awake()
    {
        animChara ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        rb ??= GetComponent<Rigidbody2D>();
    }

    protected override void FixedUpdate()
    {
        if (isMoving) currentDistanceToTouchPos = Vector3.Distance(Transform.Position, touchPosition);

        if (WorldTap.TryBegin(Game, out var began, out var world, out var collider)
            && collider?.Name == RoadsideName && !(InitCharacters.Instance?.IsMoveToQuarters ?? false) && !isMoving)
            StartWalk(began, world);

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
