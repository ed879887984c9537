using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Soak;

/// <summary>
/// Plays levels headless through the mouse, the way a person would: it waits for a settled
/// board, finds an exchange that makes a line and taps the two gems. Between moves it checks
/// the board's invariants.
/// </summary>
public sealed class ScriptedPlayer
{
    // By number as well: a broken gem's tree may come back as a replacement, a new gem.
    private readonly HashSet<(GameObject, long)> destroyedSeen = [];

    public ScriptedPlayer(int seed)
    {
        Host = GameState.ReturningPlayer(new EngineOptions { Seed = seed });
    }

    /// <summary>Moves that started an exchange; a tap that did nothing does not count.</summary>
    public int Swaps { get; private set; }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public int Moves { get; private set; }
    public int GemsDestroyed => destroyedSeen.Count;
    public int ScoreBeforeLevel { get; private set; }
    public List<string> Violations { get; } = [];

    /// <summary>Frames a settled board is left alone before it is checked and the next move made.</summary>
    public int RestFrames { get; set; } = 30;

    /// <summary>Runs after every frame; a test can watch the board with it.</summary>
    public Action? AfterEachFrame { get; set; }

    public BoardManager Board => Controller!.GetComponent<BoardManager>()!;
    public GameController Rules => Controller!.GetComponent<GameController>()!;

    private GameObject? controller;

    /// <summary>The level's GameController, or null off a level; looked up again only once it is gone.</summary>
    public GameObject? Controller =>
        controller is { IsDestroyed: false, DestroyPending: false } c ? c : controller = Engine.Find("GameController");

    public void StartLevel(int level)
    {
        Temp.currentLevel = level;
        destroyedSeen.Clear();
        Engine.Scenes.Load(LevelScene.Index);
        Step(2);
        CloseAdverts();
    }

    /// <summary>
    /// Sits out an advert the way a person does: waits for its close control and taps it. Leaving
    /// a level for the map can show one, and it holds play until it is closed.
    /// </summary>
    public void CloseAdverts()
    {
        var seen = false;
        for (var frame = 0; frame < 20 * 60 && Engine.FindObjectOfType<AdOverlayScreen>() is { } overlay; frame++)
        {
            seen = true;
            if (overlay.closeButton is { } close && close.GameObject.ActiveInHierarchy && Engine.UI.ScreenRectOf(close.GameObject) is { } rect)
            {
                Host.Tap(rect.Center);
                Step(2);
                continue;
            }
            Step(1);
        }
        Adverts += seen && Engine.FindObjectOfType<AdOverlayScreen>() is null ? 1 : 0;
    }

    /// <summary>Adverts closed on the way.</summary>
    public int Adverts { get; private set; }

    /// <summary>Plays until the level is decided or the move budget is spent; false if the board got stuck.</summary>
    public bool PlayLevel(int moveBudget)
    {
        var restsWithoutMove = 0;
        for (var guard = 0; guard < 20000 && moveBudget > 0; guard++)
        {
            // A tap meant for a gem can land on a panel that opened in between and leave the level.
            if (Controller is null)
            {
                return true;
            }
            CloseAdverts();
            if (!Temp.playing && Rules.timeType is false && Rules.stepType is false)
            {
                return true;
            }
            if (!Temp.playing && Engine.Time.FrameCount > 5 && (Rules.winPanel?.ActiveSelf == true || Rules.losePanel?.ActiveSelf == true))
            {
                return true;
            }
            if (!Settled())
            {
                Step(1);
                continue;
            }
            // A moment of rest, then the board must hold exactly one gem per cell.
            Step(RestFrames);
            if (!Settled())
            {
                continue;
            }
            CheckBoard();
            if (!Temp.playing)
            {
                return true;
            }
            var grid = MoveFinder.Read(Gems(), Board.columns, Board.rows);
            if (MoveFinder.FindMove(grid, Board.columns, Board.rows) is not { } pair)
            {
                // The board shuffles a stuck board at once; a long wait means it never will.
                if (++restsWithoutMove > 20)
                {
                    return false;
                }
                Step(60);
                continue;
            }
            restsWithoutMove = 0;
            var cam = Engine.MainCamera!;
            Host.Tap(cam.WorldToScreen(new Vector3(pair.A, 0f)));
            Step(2);
            var mover = Engine.Physics.OverlapPoint(pair.A)?.GameObject.GetComponent<Gem>();
            Host.Tap(cam.WorldToScreen(new Vector3(pair.B, 0f)));
            Step(1);
            if (mover is { moving: true })
            {
                Swaps++;
            }
            Step(1);
            Moves++;
            moveBudget--;
        }
        return moveBudget == 0;
    }

    public List<Gem> Gems()
    {
        var list = new List<Gem>();
        CollectGems(list);
        return list;
    }

    public void Step(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step();
            AfterEachFrame?.Invoke();
            CollectGems(frameGems);
            foreach (var g in frameGems)
            {
                if (g.destroying)
                {
                    destroyedSeen.Add((g.GameObject, g.GameObject.Sequence));
                }
            }
        }
    }

    private readonly List<Gem> frameGems = [];
    private readonly List<GameObject> layerObjects = [];
    private readonly int gemsLayer = Layers.NameToLayer(BoardManager.GemsLayerName);

    // Through the gems' layer: a scan of every object each frame would cost more than the frame.
    private void CollectGems(List<Gem> into)
    {
        into.Clear();
        layerObjects.Clear();
        Engine.ObjectsOnLayer(gemsLayer, layerObjects);
        foreach (var o in layerObjects)
        {
            if (o.GetComponent<Gem>() is { } g)
            {
                into.Add(g);
            }
        }
    }

    public bool Settled()
    {
        if (Temp.listenMove || !Board.allDontMove || Board.shuffling)
        {
            return false;
        }
        CollectGems(frameGems);
        return frameGems.TrueForAll(g => g.Started && !g.moving && !g.destroying) && frameGems.TrueForAll(g => !g.CanMoveDown());
    }

    public void CheckBoard()
    {
        var gems = Gems();
        var b = Board;
        if (gems.Count != b.columns * b.rows)
        {
            Violations.Add($"frame {Engine.Time.FrameCount}: {gems.Count} gems on the board");
        }
        var cells = new HashSet<(float, float)>();
        foreach (var g in gems)
        {
            var p = g.Transform.Position;
            if (p.X != MathF.Round(p.X) || p.Y != MathF.Round(p.Y))
            {
                Violations.Add($"frame {Engine.Time.FrameCount}: a gem rests between cells at {p}");
            }
            if (p.Y > b.rows || p.Y < 1 || p.X < 1 || p.X > b.columns)
            {
                Violations.Add($"frame {Engine.Time.FrameCount}: a gem rests outside the board at {p}");
            }
            if (!cells.Add((p.X, p.Y)))
            {
                Violations.Add($"frame {Engine.Time.FrameCount}: two gems share the cell {p}");
            }
        }
        if (Rules.score != 10 * GemsDestroyed)
        {
            Violations.Add($"frame {Engine.Time.FrameCount}: score {Rules.score} for {GemsDestroyed} destroyed gems");
        }
    }
}
