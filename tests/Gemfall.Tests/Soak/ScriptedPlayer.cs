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
    private readonly HashSet<GameObject> destroyedSeen = [];

    public ScriptedPlayer(int seed)
    {
        GameState.Reset();
        Host = new HeadlessHost(new EngineOptions { Seed = seed });
        GameBoot.Install(Host.Engine);
        PrefManager.Bind(Host.Engine);
        PrefManager.saveTermsAgree(true);
    }

    /// <summary>Moves that started an exchange; a tap that did nothing does not count.</summary>
    public int Swaps { get; private set; }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public int Moves { get; private set; }
    public int GemsDestroyed => destroyedSeen.Count;
    public int ScoreBeforeLevel { get; private set; }
    public List<string> Violations { get; } = [];

    /// <summary>Runs after every frame; a test can watch the board with it.</summary>
    public Action? AfterEachFrame { get; set; }

    public BoardManager Board => Engine.Find("GameController")!.GetComponent<BoardManager>()!;
    public GameController Rules => Engine.Find("GameController")!.GetComponent<GameController>()!;

    public void StartLevel(int level)
    {
        Temp.currentLevel = level;
        destroyedSeen.Clear();
        Engine.Scenes.Load(LevelScene.Index);
        Step(2);
    }

    /// <summary>Plays until the level is decided or the move budget is spent; false if the board got stuck.</summary>
    public bool PlayLevel(int moveBudget)
    {
        for (var guard = 0; guard < 20000 && moveBudget > 0; guard++)
        {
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
            // Half a second of rest, then the board must hold exactly one gem per cell.
            Step(30);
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
                Step(60);
                continue;
            }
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
        Engine.FindObjectsOfType(list);
        return list;
    }

    public void Step(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step();
            AfterEachFrame?.Invoke();
            foreach (var g in Gems())
            {
                if (g.destroying)
                {
                    destroyedSeen.Add(g.GameObject);
                }
            }
        }
    }

    private bool Settled() =>
        !Temp.listenMove && Board.allDontMove && !Board.shuffling &&
        Gems().TrueForAll(g => g.Started && !g.moving && !g.destroying && !g.CanMoveDown());

    private void CheckBoard()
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
