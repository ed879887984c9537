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

    public Routine SmoothMovement(GameObject hit) => (swap.Idle ? swap : new Swap(this)).Begin(hit);

    public Routine FailMovement(Vector2 start, Vector2 end) => (bounce.Idle ? bounce : new Glide(this, true)).Begin(start, end);

    public Routine FailMovementEnd(Vector2 start, Vector2 end) => (back.Idle ? back : new Glide(this, false)).Begin(start, end);

    /// <summary>Starts a fall of one cell (or on, while the cells below stay free) toward <paramref name="end"/>.</summary>
    public Routine SmoothMovementDown(Vector2 end) => (fall.Idle ? fall : new Fall(this)).Begin(end);

    // A gem moves again and again in a cascade: each kind of movement is made once, with the
    // gem, and run anew. Only one begun while the last of its kind is still under way gets its own.
    private readonly Swap swap;
    private readonly Glide bounce;
    private readonly Glide back;
    private readonly Fall fall;

    protected MovingObject()
    {
        swap = new Swap(this);
        bounce = new Glide(this, true);
        back = new Glide(this, false);
        fall = new Fall(this);
    }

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

    /// <summary>One movement of the object, written out as the steps of a routine so that it can be run again.</summary>
    private abstract class Steps(MovingObject body) : IEnumerator<Wait>
    {
        private readonly Routine routine = Routine.Stopped(body);

        private bool begun;

        protected MovingObject Body { get; } = body;

        /// <summary>Squared distance still to go, toward the movement's target.</summary>
        protected float Remaining { get; set; }

        public bool Idle => !routine.IsRunning;

        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                First();
            }
            return Next();
        }

        /// <summary>What the movement does as it starts, within the call that starts it.</summary>
        protected abstract void First();

        /// <summary>One step; false once the movement is over.</summary>
        protected abstract bool Next();

        public void Reset()
        {
        }

        public void Dispose()
        {
        }

        /// <summary>Runs the steps on their routine; the first runs now.</summary>
        protected Routine Run()
        {
            begun = false;
            Body.Engine.Routines.Restart(routine, this);
            return routine;
        }
    }

    /// <summary>The exchange with a neighbour: both bodies move, then the board looks for lines.</summary>
    private sealed class Swap(MovingObject body) : Steps(body)
    {
        private GameObject? hit;

        // A partner broken meanwhile may already be back as another gem (see BoardTemplates).
        private long hitNumber;
        private Rigidbody2D? partnerBody;
        private Vector2 endHit;
        private Vector2 endSelf;

        public Routine Begin(GameObject with)
        {
            hit = with;
            hitNumber = with.Sequence;
            return Run();
        }

        protected override void First()
        {
            Body.moving = true;
            var hp = hit!.Transform.Position;
            endHit = Body.Position2D;
            endSelf = new Vector2(hp.X, hp.Y);
            Remaining = (endSelf - endHit).LengthSquared();
            partnerBody = hit.GetComponent<Rigidbody2D>();
        }

        protected override bool Next()
        {
            var o = Body;
            var partner = hit!;
            if (Remaining > Epsilon)
            {
                var s = o.inverseMoveTime / 10f * o.Time.DeltaTime;
                o.rb2D!.MovePosition(StepToward(o.rb2D.Position, endSelf, s));
                if (partnerBody is not null && !partner.IsDestroyed && partner.Sequence == hitNumber)
                {
                    partnerBody.MovePosition(StepToward(partnerBody.Position, endHit, s));
                }
                Remaining = (o.Position2D - endSelf).LengthSquared();
                return true;
            }
            o.boxCollider!.Enabled = true;
            if (partner.Sequence == hitNumber && partner.GetComponent<Collider2D>() is { } partnerCollider)
            {
                partnerCollider.Enabled = true;
            }
            o.moving = false;
            hit = null;
            partnerBody = null;
            o.AfterMove();
            return false;
        }
    }

    /// <summary>A quarter cell toward a refused neighbour and, as the second glide, back.</summary>
    private sealed class Glide(MovingObject body, bool outward) : Steps(body)
    {
        private Vector2 start;
        private Vector2 end;

        public Routine Begin(Vector2 from, Vector2 to)
        {
            start = from;
            end = to;
            return Run();
        }

        protected override void First()
        {
            if (outward)
            {
                Body.moving = true;
            }
            Remaining = (Body.Position2D - end).LengthSquared();
        }

        protected override bool Next()
        {
            var o = Body;
            if (Remaining > Epsilon)
            {
                var s = o.inverseMoveTime / 10f * o.Time.DeltaTime;
                o.rb2D!.MovePosition(StepToward(o.rb2D.Position, end, s));
                Remaining = (o.Position2D - end).LengthSquared();
                return true;
            }
            if (outward)
            {
                o.FailMovementEnd(o.Position2D, start);
            }
            else
            {
                o.inverseMoveTime = 1f / o.moveTime;
                o.moving = false;
            }
            return false;
        }
    }

    /// <summary>
    /// The fall, cell after cell: each step moves the body toward the cell, and on arrival it
    /// goes straight on into a free cell below, keeping its speed, or comes to rest.
    /// </summary>
    private sealed class Fall(MovingObject body) : Steps(body)
    {
        private Vector2 end;

        public Routine Begin(Vector2 target)
        {
            end = target;
            return Run();
        }

        protected override void First()
        {
            Body.moving = true;
            Temp.listenMove = true;
            if (Body.fallSpeed <= 0f)
            {
                Body.fallSpeed = FallStartSpeed;
            }
            Remaining = (Body.Position2D - end).LengthSquared();
        }

        protected override bool Next()
        {
            var o = Body;
            while (true)
            {
                if (Remaining > Epsilon)
                {
                    var dt = o.Time.DeltaTime;
                    o.fallSpeed = MathF.Min(FallMaxSpeed, o.fallSpeed + (FallGravity * dt));
                    o.rb2D!.MovePosition(StepToward(o.rb2D.Position, end, o.fallSpeed * dt));
                    Remaining = (o.Position2D - end).LengthSquared();
                    return true;
                }
                // Straight on into a free cell below, the same test the fall trigger makes, so that a
                // long fall keeps its speed instead of stopping a frame at every cell.
                if (!o.MayKeepFalling || o.boxCollider is null)
                {
                    break;
                }
                var below = end - Vector2.UnitY;
                o.boxCollider.Enabled = false;
                var hit = o.Physics.Linecast(end, below, o.blockingLayer);
                if (hit.Hit || below.Y < 1f)
                {
                    o.boxCollider.Enabled = true;
                    break;
                }
                end = below;
                Remaining = (o.Position2D - end).LengthSquared();
            }
            o.moving = false;
            if (o.boxCollider is not null && !o.downIsClean())
            {
                var speed = o.fallSpeed;
                o.fallSpeed = 0f;
                o.Landed(speed);
            }
            return false;
        }
    }
}
