using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// A gem on the board. Its colour is its tag, its shape the tag of its child "light". It
/// answers the line test and the swap test by point lookups on the board, falls when the cell
/// below is free, and destroys itself with a crash, a replacement and reports to the rules.
/// </summary>
public sealed class Gem : MovingObject
{
    private static readonly Vector2 Right = new(1f, 0f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);

    public GameObject? border;
    public GameObject? collectItem;
    public GameObject? gameController;
    public Animator? animator;
    public bool needDestroy = false;
    public bool destroying = false;

    public Gem()
    {
        moveTime = 0.01f;
        removal = new Removal(this);
        removalRoutine = Routine.Stopped(this);
    }

    /// <summary>The colour tag.</summary>
    public string Colour => Tag;

    /// <summary>The shape tag of the child "light", or "" when it is missing.</summary>
    public string Shape => Transform.Find("light")?.GameObject.Tag ?? "";

    public override void Start()
    {
        animator = GetComponent<Animator>();
        base.Start();
        gameController = Engine.Find("GameController");
    }

    public override void Update()
    {
        // A popping gem holds its cell until it is removed: it neither falls nor lets the gem
        // above fall into it, so two gems never share a cell on screen.
        if (destroying)
        {
            return;
        }
        try
        {
            if ((canDown || downIsClean()) && !moving && Temp.canDown)
            {
                MoveDown();
            }
        }
        catch (NullReferenceException e)
        {
            Log.Info(e.Message);
        }
    }

    public override void AttemptMove<T>(int xDir, int yDir) => base.AttemptMove<T>(xDir, yDir);

    protected override bool MayKeepFalling => Temp.canDown && !destroying;

    /// <summary>A refused exchange shakes the gem, unless the player asked for less motion.</summary>
    protected override void Refused()
    {
        if (animator is not null && !destroying && !PrefManager.loadReduceMotion())
        {
            animator.SetTrigger("gemRefuse");
        }
    }

    /// <summary>A fall ends with a little bounce, deeper the faster it came down.</summary>
    protected override void Landed(float speed)
    {
        if (animator is { IsPlaying: false } a && !destroying)
        {
            a.SetTrigger(speed > FallStartSpeed * 1.5f ? "gemLand" : "gemSettle");
        }
    }

    public override void OnCantMove<T>(T component)
    {
    }

    /// <summary>The object whose enabled collision shape contains the point, over every layer.</summary>
    public GameObject? getObjectToPos(Vector2 pos) => Physics.OverlapPoint(pos)?.GameObject;

    /// <summary>Marks the gem when it stands in a horizontal or vertical run of three or more of its colour.</summary>
    public bool checkColorGems()
    {
        var p = Position2D;
        var h = Scan(p, Right, Tag, 0, null);
        if (h >= 2)
        {
            return Matched();
        }
        h = Scan(p, Left, Tag, h, null);
        if (h >= 2)
        {
            return Matched();
        }
        var v = Scan(p, Up, Tag, 0, null);
        if (v >= 2)
        {
            return Matched();
        }
        v = Scan(p, Down, Tag, v, null);
        return v >= 2 && Matched();
    }

    /// <summary>The same test, read from the pass's table of the board where it can answer.</summary>
    public bool checkColorGems(CellColours cells) =>
        cells.TryInLine(Position2D, Tag, out var line) ? line && Matched() : checkColorGems();

    /// <summary>Would exchanging with <paramref name="hit"/> put either gem in a line of three?</summary>
    public override bool CheckCanMove(GameObject hit)
    {
        if (hit.GetComponent<Gem>() is { destroying: true })
        {
            return false;
        }
        var hp = hit.Transform.Position;
        var t = new Vector2(hp.X, hp.Y);
        var s = Position2D;
        var d = t - s;

        // This gem as it will stand at t: the cell it leaves (s) reads as the partner.
        var count = Scan(t, Right, Tag, 0, Same(d, Left) ? t : null);
        count = Scan(t, Left, Tag, count, Same(d, Right) ? t : null);
        if (count >= 2)
        {
            return true;
        }
        count = Scan(t, Up, Tag, 0, Same(d, Down) ? t : null);
        count = Scan(t, Down, Tag, count, Same(d, Up) ? t : null);
        if (count >= 2)
        {
            return true;
        }

        // The partner as it will stand at s.
        count = Scan(s, Right, hit.Tag, 0, Same(d, Right) ? s : null);
        count = Scan(s, Left, hit.Tag, count, Same(d, Left) ? s : null);
        if (count >= 2)
        {
            return true;
        }
        count = Scan(s, Up, hit.Tag, 0, Same(d, Up) ? s : null);
        count = Scan(s, Down, hit.Tag, count, Same(d, Down) ? s : null);
        return count >= 2;
    }

    public override void AfterMove()
    {
        var board = gameController!.GetComponent<BoardManager>()!;
        board.destroyGemsColorPack();
        Temp.canDown = true;
        gameController.GetComponent<GameController>()!.decrementStep();
    }

    /// <summary>The picked gem lifts toward the player, a glowing frame round it.</summary>
    public void SelectGem()
    {
        border!.SetActive(true);
        animator ??= GetComponent<Animator>();
        if (animator is not null && animator.HasTrigger("gemLift"))
        {
            animator.SetTrigger("gemLift");
        }
        else
        {
            GameObject.Visual.Scale = LiftScale;
        }
    }

    public void StateOfRest()
    {
        border!.SetActive(false);
        if (animator?.Playing is { Name: "gemLift" })
        {
            animator.Stop();
        }
        GameObject.Visual.Scale = 1f;
    }

    public const float LiftScale = 1.14f;

    public void DestroyGem()
    {
        if (destroying)
        {
            return;
        }
        destroying = true;
        // A gem can be destroyed before its first frame (a scan carried over from the last
        // level runs on the new board's first frame); it still needs its parts to report.
        gameController ??= Engine.Find("GameController");
        animator ??= GetComponent<Animator>();
        boxCollider ??= GetComponent<Collider2D>();
        SoundManager.instance.Value?.PlayCrash();
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } first)
        {
            first.Enabled = false;
        }
        animator?.SetTrigger("gemCrash");
        var p = Transform.Position;
        var board = gameController?.GetComponent<BoardManager>();
        board?.createRandomGem(p.X, p.Y);
        var rules = gameController?.GetComponent<GameController>();
        if (rules is not null)
        {
            rules.increaseScore();
            var before = rules.quest;
            if (collectItem is not null && collectItem.ActiveSelf)
            {
                rules.increaseCollectItem();
            }
            rules.increaseCollectGem(Tag, Shape);
            if (rules.quest < before)
            {
                gameController?.GetComponent<BoardFeedback>()?.Collected(new Vector2(p.X, p.Y));
            }
        }
        Engine.Routines.Restart(removalRoutine, DestroyOnAnimationEnd(0.33f));
    }

    /// <summary>The removal: waits <paramref name="time"/> seconds, then removes the gem. Kept with the gem, like its movements.</summary>
    public IEnumerator<Wait> DestroyOnAnimationEnd(float time) => removal.Aim(time);

    private readonly Removal removal;
    private readonly Routine removalRoutine;

    private sealed class Removal(Gem gem) : IEnumerator<Wait>
    {
        private float delay;
        private bool waited;

        public Wait Current => Wait.ForSeconds(delay);

        object System.Collections.IEnumerator.Current => Current;

        public Removal Aim(float time)
        {
            delay = time;
            waited = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                return true;
            }
            gem.Engine.Destroy(gem.GameObject);
            return false;
        }

        public void Reset() => waited = false;

        public void Dispose()
        {
        }
    }

    /// <summary>Back to the state of a gem just built, for a tree the engine hands out again (see <see cref="BoardTemplates"/>).</summary>
    internal void Renew()
    {
        needDestroy = false;
        destroying = false;
        moving = false;
        canDown = false;
        fallSpeed = 0f;
        inverseMoveTime = 0f;
        // Found again by the first frame's set-up, as for a new gem.
        gameController = null;
        animator = null;
        boxCollider = null;
        rb2D = null;
    }

    private bool Matched()
    {
        needDestroy = true;
        return true;
    }

    /// <summary>
    /// Counts agreeing neighbours from <paramref name="z"/> along <paramref name="u"/>, on from
    /// <paramref name="count"/>, reading at most three cells. With <paramref name="substitute"/>
    /// the first lookup reads that point instead of z + u.
    /// </summary>
    private int Scan(Vector2 z, Vector2 u, string tag, int count, Vector2? substitute)
    {
        var offset = u;
        var found = getObjectToPos(substitute ?? (z + offset));
        while (found is not null)
        {
            if (count > 1 || found.Tag != tag)
            {
                break;
            }
            count++;
            offset += u;
            found = getObjectToPos(z + offset);
        }
        return count;
    }

    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;
}
