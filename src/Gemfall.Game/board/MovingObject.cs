using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Moves its object one cell on request: an exchange with the neighbour when the test allows
/// it, otherwise a quarter-cell bounce and back; and falls one cell at a time, gathering speed
/// from cell to cell while the cells below stay free. Every movement is a routine that steps
/// the body a little each frame.
/// </summary>
public abstract class MovingObject : Behaviour
{
    // The smallest positive float: the loops run until the remaining distance is exactly zero.
    private const float Epsilon = 1.401298e-45f;

    public float moveTime = 0.01f;
    public int blockingLayer;
    public bool moving = false;
    public bool canDown = false;
    public Collider2D? boxCollider;
    public Rigidbody2D? rb2D;
    public float inverseMoveTime;

    /// <summary>Fall speeds in cells a second: the start, the gain each second, the most.</summary>
    public const float FallStartSpeed = 7f;
    public const float FallGravity = 70f;
    public const float FallMaxSpeed = 24f;

    /// <summary>The speed of the fall under way, carried from one cell to the next; zero at rest.</summary>
    public float fallSpeed;

    public override void Start()
    {
        boxCollider = GetComponent<Collider2D>();
        rb2D = GetComponent<Rigidbody2D>();
        inverseMoveTime = 1f / moveTime;
    }

    /// <summary>True if a swap started; false if the object bounces back. <paramref name="hit"/> is what the cast found.</summary>
    public bool Move(int xDir, int yDir, out RaycastHit2D hit)
    {
        var start = Position2D;
        var end = start + new Vector2(xDir, yDir);
        boxCollider!.Enabled = false;
        hit = Physics.Linecast(start, end, blockingLayer);
        boxCollider.Enabled = true;
        if (hit.Collider is { } other && CheckCanMove(other.GameObject))
        {
            Temp.canDown = false;
            boxCollider.Enabled = false;
            other.Enabled = false;
            SmoothMovement(other.GameObject);
            return true;
        }
        inverseMoveTime = 1f / (moveTime * 4f);
        FailMovement(start, start + new Vector2(xDir * 0.25f, yDir * 0.25f));
        Refused();
        return false;
    }

    public virtual void AttemptMove<T>(int xDir, int yDir)
        where T : class
    {
        var canMove = Move(xDir, yDir, out var hit);
        if (hit.GameObject is null)
        {
            return;
        }
        var component = hit.GameObject.GetComponent<T>();
        if (!canMove && component is not null)
        {
            OnCantMove(component);
        }
    }

    public abstract void AfterMove();

    /// <summary>An exchange was refused; the object has started its bounce back.</summary>
    protected virtual void Refused()
    {
    }

    /// <summary>May the fall go on into the cell below without a pause?</summary>
    protected virtual bool MayKeepFalling => Temp.canDown;

    /// <summary>The fall came to rest on something; its speed is what it hit with.</summary>
    protected virtual void Landed(float speed)
    {
    }

    public abstract bool CheckCanMove(GameObject hit);

    public abstract void OnCantMove<T>(T component)
        where T : class;

    /// <summary>Is the cell below free and still on the board?</summary>
    public bool downIsClean()
    {
        var p = Position2D;
        var below = new Vector2(p.X, p.Y - 1f);
        // A gem without a collider fails here; the fall trigger catches and logs it.
        if (boxCollider is null)
        {
            throw new NullReferenceException($"{GameObject.Name} has no collider.");
        }
        boxCollider.Enabled = false;
        var hit = Physics.Linecast(p, below, blockingLayer);
        boxCollider.Enabled = true;
        return !hit.Hit && below.Y >= 1f;
    }

    public bool CanMoveDown() => boxCollider is not null && downIsClean();

    /// <summary>Starts falling by one cell; true if the cell below was free.</summary>
    public bool MoveDown()
    {
        if (boxCollider is null)
        {
            return true;
        }
        moving = true;
        var p = Position2D;
        var below = new Vector2(p.X, p.Y - 1f);
        boxCollider.Enabled = false;
        var hit = Physics.Linecast(p, below, blockingLayer);
        if (!hit.Hit && below.Y >= 1f)
        {
            // Stays off until the next free-below test switches it on again.
            SmoothMovementDown(below);
            canDown = false;
            return true;
        }
        // A gem that stays in its cell keeps holding it: with its collider off, a gem above
        // updated later in the same frame would fall into the same cell, and the two would
        // then block each other's fall for good.
        boxCollider.Enabled = true;
        if (hit.Transform is { } obstacle)
        {
            var o = obstacle.Position;
            SmoothMovementDown(new Vector2(o.X, o.Y + 1f));
            canDown = false;
            return false;
        }
        moving = false;
        canDown = false;
        return false;
    }

    public Routine SmoothMovement(GameObject hit) => StartRoutine(SwapRoutine(hit));

    public Routine FailMovement(Vector2 start, Vector2 end) => StartRoutine(BounceRoutine(start, end));

    public Routine FailMovementEnd(Vector2 start, Vector2 end) => StartRoutine(ReturnRoutine(end));

    public Routine SmoothMovementDown(Vector2 end) => StartRoutine(FallRoutine(end));

    /// <summary>Moves a point toward a target by at most s, landing exactly on it.</summary>
    public static Vector2 StepToward(Vector2 p, Vector2 target, float s)
    {
        var d = target - p;
        var len = d.Length();
        return len <= s || len == 0f ? target : p + (d * (s / len));
    }

    protected Vector2 Position2D
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private IEnumerator<Wait> SwapRoutine(GameObject hit)
    {
        moving = true;
        var hp = hit.Transform.Position;
        var endHit = Position2D;
        var endSelf = new Vector2(hp.X, hp.Y);
        var sqrRemainingDistance = (endSelf - endHit).LengthSquared();
        var partnerBody = hit.GetComponent<Rigidbody2D>();
        while (sqrRemainingDistance > Epsilon)
        {
            var s = inverseMoveTime / 10f * Time.DeltaTime;
            rb2D!.MovePosition(StepToward(rb2D.Position, endSelf, s));
            if (partnerBody is not null && !hit.IsDestroyed)
            {
                partnerBody.MovePosition(StepToward(partnerBody.Position, endHit, s));
            }
            sqrRemainingDistance = (Position2D - endSelf).LengthSquared();
            yield return Wait.NextFrame;
        }
        boxCollider!.Enabled = true;
        if (hit.GetComponent<Collider2D>() is { } partnerCollider)
        {
            partnerCollider.Enabled = true;
        }
        moving = false;
        AfterMove();
    }

    private IEnumerator<Wait> BounceRoutine(Vector2 start, Vector2 end)
    {
        moving = true;
        var sqrRemainingDistance = (Position2D - end).LengthSquared();
        while (sqrRemainingDistance > Epsilon)
        {
            var s = inverseMoveTime / 10f * Time.DeltaTime;
            rb2D!.MovePosition(StepToward(rb2D.Position, end, s));
            sqrRemainingDistance = (Position2D - end).LengthSquared();
            yield return Wait.NextFrame;
        }
        FailMovementEnd(Position2D, start);
    }

    private IEnumerator<Wait> ReturnRoutine(Vector2 end)
    {
        var sqrRemainingDistance = (Position2D - end).LengthSquared();
        while (sqrRemainingDistance > Epsilon)
        {
            var s = inverseMoveTime / 10f * Time.DeltaTime;
            rb2D!.MovePosition(StepToward(rb2D.Position, end, s));
            sqrRemainingDistance = (Position2D - end).LengthSquared();
            yield return Wait.NextFrame;
        }
        inverseMoveTime = 1f / moveTime;
        moving = false;
    }

    private IEnumerator<Wait> FallRoutine(Vector2 end)
    {
        moving = true;
        Temp.listenMove = true;
        if (fallSpeed <= 0f)
        {
            fallSpeed = FallStartSpeed;
        }
        while (true)
        {
            var sqrRemainingDistance = (Position2D - end).LengthSquared();
            while (sqrRemainingDistance > Epsilon)
            {
                fallSpeed = MathF.Min(FallMaxSpeed, fallSpeed + (FallGravity * Time.DeltaTime));
                rb2D!.MovePosition(StepToward(rb2D.Position, end, fallSpeed * Time.DeltaTime));
                sqrRemainingDistance = (Position2D - end).LengthSquared();
                yield return Wait.NextFrame;
            }
            // Straight on into a free cell below, the same test the fall trigger makes, so that a
            // long fall keeps its speed instead of stopping a frame at every cell.
            if (!MayKeepFalling || boxCollider is null)
            {
                break;
            }
            var below = end - Vector2.UnitY;
            boxCollider.Enabled = false;
            var hit = Physics.Linecast(end, below, blockingLayer);
            if (hit.Hit || below.Y < 1f)
            {
                boxCollider.Enabled = true;
                break;
            }
            end = below;
        }
        moving = false;
        if (boxCollider is not null && !downIsClean())
        {
            var speed = fallSpeed;
            fallSpeed = 0f;
            Landed(speed);
        }
    }
}
