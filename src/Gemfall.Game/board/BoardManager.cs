using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Owns the board of a level scene: builds the cells and the first gems, places collect items,
/// creates replacement gems above the board, turns taps into moves and notices when the board
/// has settled. Shares the object named "GameController" with the level rules, and is added
/// before them so that the board exists when the rules start. The shuffle of a stuck board is
/// in BoardShuffle.cs, the hint of a quiet one in BoardHint.cs.
/// </summary>
public sealed partial class BoardManager : Behaviour
{
    public const string GemsLayerName = "gemsLayer";

    public int columns = 7;
    public int rows = 7;
    public Template? centerCell;
    public Template? cornerCell;
    public Template? edgeCell;
    public Template[] gemsArray = [];
    public AudioClip? move;
    public GameObject? boardHolder;
    public GameObject? gemsHolder;
    public List<Vector2> gridPositions = [];
    public Vector2 mousePositiom;
    public bool allDontMove = true;
    public bool finishLoad = false;

    /// <summary>Seconds a settled board waits for a tap before it shows a possible move.</summary>
    public float hintDelay = 5f;

    /// <summary>The player's option: a settled board shows a possible move after <see cref="hintDelay"/>.</summary>
    public bool hintsOn = true;

    private readonly List<GameObject> scratch = [];
    private readonly List<Gem> marked = [];
    private readonly List<Vector2> broken = [];
    private readonly List<Gem> gems = [];
    private readonly CellColours cells = new();
    private int gemsLayer;
    private int lastPassDestroyed;
    private double quietSince;
    private Handle<Gem> hintA;
    private Handle<Gem> hintB;

    /// <summary>True while the gems glide to the cells of a shuffle.</summary>
    public bool shuffling { get; private set; }

    public override void Start()
    {
        gemsLayer = Layers.NameToLayer(GemsLayerName);
        Temp.curCol = columns;
        Temp.curRow = rows;
        InitialiseList();
        BoardSetup();
        finishLoad = true;
        WhaitToDestroy(1f);
        quietSince = Time.Now;
    }

    public override void Update()
    {
        try
        {
            if (Temp.listenMove && !Temp.startListenMove)
            {
                SettleScan();
            }
            UpdateHint();
            if (Input.TouchCount < 1 || !Temp.playing)
            {
                return;
            }
            var touch = Input.GetTouch(0);
            if (touch.Phase != TouchPhase.Began)
            {
                return;
            }
            ClearHint();
            quietSince = Time.Now;
            var selected = Temp.curGemTouch.Value;
            if (selected is null)
            {
                selectGem(touch.Position);
                return;
            }
            if (!allDontMove)
            {
                return;
            }
            var world = Engine.MainCamera!.ScreenToWorld(touch.Position);
            var found = Physics.OverlapPoint(world);
            var gem = selected.GetComponent<Gem>()!;
            if (found is not null)
            {
                var d = MathF.Abs(MathF.Round(Vector3.Distance(selected.Transform.Position, found.Transform.Position), MidpointRounding.ToEven));
                if (d >= 2f)
                {
                    gem.StateOfRest();
                    selectGem(touch.Position);
                    return;
                }
            }
            var dx = mousePositiom.X - touch.Position.X;
            var dy = mousePositiom.Y - touch.Position.Y;
            float h = 0f, v = 0f;
            if (MathF.Abs(dx) > MathF.Abs(dy))
            {
                h = dx;
            }
            else
            {
                v = dy;
            }
            var a = (int)Math.Clamp(h, -1f, 1f);
            var b = (int)Math.Clamp(v, -1f, 1f);
            gem.StateOfRest();
            if ((a == 0 && b == 0) || gem.moving)
            {
                return;
            }
            gem.AttemptMove<Gem>(-a, -b);
            Temp.curGemTouch = Handle<GameObject>.None;
            SoundManager.instance.Value?.PlaySingle(move);
        }
        catch (NullReferenceException e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>Selects the gem under a screen point, if there is one.</summary>
    public void selectGem(Vector2 touchPoint)
    {
        var world = Engine.MainCamera!.ScreenToWorld(touchPoint);
        var found = Physics.OverlapPoint(world);
        // A popping gem still holds its cell but is no longer a gem to pick.
        if (found is null || found.GameObject.Layer != gemsLayer || found.GameObject.GetComponent<Gem>() is not { destroying: false })
        {
            return;
        }
        Temp.curGemTouch = found.GameObject;
        found.GameObject.GetComponent<Gem>()!.SelectGem();
        mousePositiom = touchPoint;
    }

    public void InitialiseList()
    {
        gridPositions.Clear();
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                gridPositions.Add(new Vector2(c, r));
            }
        }
    }

    public void BoardSetup()
    {
        boardHolder = Engine.CreateObject("Board");
        gemsHolder = Engine.CreateObject("Gems");
        // Replacements start up to twice the board's height above it, and come down through all of it.
        Physics.Reserve(Vector2.Zero, new Vector2(columns + 1, (4 * rows) + 2));
        // A pass can break the whole board, and as many again can be on their way in.
        marked.EnsureCapacity(columns * rows);
        broken.EnsureCapacity(columns * rows);
        scratch.EnsureCapacity(2 * columns * rows);
        gems.EnsureCapacity(2 * columns * rows);
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                var (template, angle) = CellAt(c, r);
                var cell = Engine.Instantiate(template!, new Vector3(c, r, 0f));
                cell.Transform.Rotate(angle);
                cell.Transform.SetParent(boardHolder.Transform);
                var gem = Engine.Instantiate(gemsArray[Engine.Random.Range(0, gemsArray.Length)], new Vector3(c, r, 0f));
                gem.Transform.SetParent(gemsHolder.Transform);
                HideAboveBoard(gem);
            }
        }
    }

    /// <summary>The cell template and its turn for a board position; the frame runs round the outside.</summary>
    public (Template? Template, float Angle) CellAt(int c, int r)
    {
        var left = c == 1;
        var right = c == columns;
        var bottom = r == 1;
        var top = r == rows;
        return (left, right, bottom, top) switch
        {
            (true, _, _, true) => (cornerCell, 0f),
            (_, true, _, true) => (cornerCell, -90f),
            (true, _, true, _) => (cornerCell, 90f),
            (_, true, true, _) => (cornerCell, 180f),
            (_, _, _, true) => (edgeCell, 0f),
            (_, _, true, _) => (edgeCell, 180f),
            (true, _, _, _) => (edgeCell, 90f),
            (_, true, _, _) => (edgeCell, -90f),
            _ => (centerCell, 0f),
        };
    }

    /// <summary>Takes a random entry out of the free positions.</summary>
    public Vector2 RandomPosition()
    {
        var i = Engine.Random.Range(0, gridPositions.Count);
        var p = gridPositions[i];
        gridPositions.RemoveAt(i);
        return p;
    }

    /// <summary>Puts collect-item markers on <paramref name="amount"/> random gems; false while the board is not built.</summary>
    public bool placeCollectItem(int amount)
    {
        if (!finishLoad)
        {
            return false;
        }
        for (var i = 0; i < amount; i++)
        {
            // Never more markers than cells: an empty list would have nothing to draw from.
            if (gridPositions.Count == 0)
            {
                Log.Error($"No free cell is left for collect item {i + 1} of {amount}.");
                break;
            }
            var p = RandomPosition();
            var found = Physics.OverlapPoint(p);
            if (found?.GameObject.GetComponent<Gem>() is { collectItem: { } marker })
            {
                marker.SetActive(true);
            }
        }
        return true;
    }

    /// <summary>Creates a random gem above the board in the column of x, for a gem destroyed at height y.</summary>
    public void createRandomGem(float x, float y)
    {
        var position = new Vector3(x, (y - 1f) + (rows + y), 0f);
        // A gem from an earlier cascade may still wait at that height (gems being destroyed
        // hold their cells for a moment); two gems in one spot would block each other forever.
        position.Y = FreeHeight(x, position.Y);
        var gem = Engine.Instantiate(gemsArray[Engine.Random.Range(0, gemsArray.Length)], position);
        gem.Transform.SetParent(gemsHolder?.Transform);
        HideAboveBoard(gem);
        gem.GetComponent<Gem>()!.canDown = true;
    }

    private readonly List<SpriteRenderer> renderers = [];

    /// <summary>New gems slide in from under the board's top edge instead of showing above it.</summary>
    private void HideAboveBoard(GameObject gem)
    {
        renderers.Clear();
        gem.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.ClipAbove = rows + 0.5f;
        }
    }

    private float FreeHeight(float x, float y)
    {
        if (gemsHolder is null)
        {
            return y;
        }
        var moved = true;
        while (moved)
        {
            moved = false;
            var holder = gemsHolder.Transform;
            for (var i = 0; i < holder.ChildCount; i++)
            {
                var t = holder.GetChild(i);
                var p = t.Position;
                if (MathF.Abs(p.X - x) < 0.5f && MathF.Abs(p.Y - y) < 1f && !t.GameObject.IsDestroyed && !t.GameObject.DestroyPending)
                {
                    // Always upward, so this ends after at most one step per gem.
                    y = MathF.Max(y + 1f, MathF.Ceiling(p.Y + 1f));
                    moved = true;
                }
            }
        }
        return y;
    }

    /// <summary>Destroys every resting gem on the board that stands in a line of three or more.</summary>
    public void destroyGemsColorPack()
    {
        marked.Clear();
        scratch.Clear();
        Engine.ObjectsOnLayer(gemsLayer, scratch);
        cells.Read(Physics, columns, rows);
        foreach (var o in scratch)
        {
            if (o.IsDestroyed || o.Transform.Position.Y >= rows + 1 || o.GetComponent<Gem>() is not { } gem || gem.moving)
            {
                continue;
            }
            gem.checkColorGems(cells);
            var p = o.Transform.Position;
            var snapped = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), 0f);
            // A resting gem is on its cell already; moving it to the same place would re-file its collider.
            if (snapped != p)
            {
                o.Transform.Position = snapped;
                cells.Refresh(Physics, (int)snapped.X, (int)snapped.Y);
            }
            if (gem.needDestroy)
            {
                marked.Add(gem);
            }
        }
        lastPassDestroyed = 0;
        broken.Clear();
        foreach (var gem in marked)
        {
            if (!gem.IsDestroyed)
            {
                if (!gem.destroying)
                {
                    lastPassDestroyed++;
                    var p = gem.Transform.Position;
                    broken.Add(new Vector2(p.X, p.Y));
                }
                gem.DestroyGem();
            }
        }
        marked.Clear();
        if (GetComponent<BoardFeedback>() is { } feedback)
        {
            if (lastPassDestroyed == 0)
            {
                feedback.StartChain();
            }
            else
            {
                feedback.Pass(broken, new Vector2((columns + 1) / 2f, (rows + 1) / 2f));
            }
        }
    }

    /// <summary>Runs the match pass once after <paramref name="time"/> seconds.</summary>
    public Routine WhaitToDestroy(float time) => StartRoutine(DelayedPass(time));

    private IEnumerator<Wait> DelayedPass(float time)
    {
        yield return Wait.ForSeconds(time);
        destroyGemsColorPack();
        if (lastPassDestroyed == 0)
        {
            ShuffleIfStuck();
        }
    }

    private void CollectGems()
    {
        gems.Clear();
        scratch.Clear();
        Engine.ObjectsOnLayer(gemsLayer, scratch);
        foreach (var o in scratch)
        {
            if (o.GetComponent<Gem>() is { } g)
            {
                gems.Add(g);
            }
        }
    }

    private void SettleScan()
    {
        allDontMove = false;
        Temp.startListenMove = true;
        try
        {
            ScanForRest();
        }
        finally
        {
            // Cleared even when the scan fails, or the board would never be scanned again.
            Temp.startListenMove = false;
        }
    }

    private void ScanForRest()
    {
        var settled = true;
        scratch.Clear();
        Engine.ObjectsOnLayer(gemsLayer, scratch);
        foreach (var o in scratch)
        {
            if (o.IsDestroyed)
            {
                settled = false;
            }
            else if (o.GetComponent<Gem>() is { } gem)
            {
                settled = !gem.moving && !gem.CanMoveDown();
            }
            if (!settled)
            {
                break;
            }
        }
        if (settled)
        {
            destroyGemsColorPack();
            allDontMove = true;
            Temp.listenMove = false;
            if (lastPassDestroyed == 0)
            {
                ShuffleIfStuck();
            }
        }
    }
}
