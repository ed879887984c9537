using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Panels;

namespace Gemfall.Tests.Keys;

/// <summary>
/// A level scene played through the keys alone: it chooses moves with the move finder, as a
/// player reads the board, but only ever presses keys.
/// </summary>
internal sealed class KeyPlayer
{
    public KeyPlayer(int type, int counter, int quest = 0) => Scene = new PanelScene(type, counter, quest);

    public PanelScene Scene { get; }
    public HeadlessHost Host => Scene.Host;
    public Engine Engine => Scene.Engine;
    public BoardManager Board => Engine.Find("GameController")!.GetComponent<BoardManager>()!;
    public BoardCursor Cursor => Scene.Any<BoardCursor>();
    public PausePanel Pause => Scene.Any<PausePanel>();
    public GameObject Frame => Cursor.frame!;
    public GameObject PausePanelObject => Pause.panel!;

    public void Press(Key key, int settle = 1)
    {
        Host.PressKey(key);
        Host.Step(settle);
    }

    public List<Gem> Gems()
    {
        var list = new List<Gem>();
        Engine.FindObjectsOfType(list);
        return list;
    }

    public bool Settled() => Board.allDontMove && !Temp.listenMove && Temp.canDown && !Board.shuffling
        && Gems().TrueForAll(g => g.Started && !g.moving && !g.destroying && !g.CanMoveDown());

    public bool WaitSettled(int maxFrames = 3000) => Host.RunUntil(Settled, maxFrames);

    public (Vector2 A, Vector2 B) FindMove()
    {
        var grid = MoveFinder.Read(Gems(), Board.columns, Board.rows);
        return MoveFinder.FindMove(grid, Board.columns, Board.rows) ?? throw new InvalidOperationException("The board has no move.");
    }

    /// <summary>Arrows until the cursor stands on the cell; the first key only brings the frame up.</summary>
    public void MoveCursorTo(Vector2 cell)
    {
        if (!Cursor.shown)
        {
            Press(Key.Down);
        }
        while (Cursor.column != (int)cell.X)
        {
            Press(Cursor.column < cell.X ? Key.Right : Key.Left);
        }
        while (Cursor.row != (int)cell.Y)
        {
            Press(Cursor.row < cell.Y ? Key.Up : Key.Down);
        }
    }

    /// <summary>Space on the first gem, then the arrow towards the second.</summary>
    public void Exchange(Vector2 a, Vector2 b)
    {
        MoveCursorTo(a);
        Press(Key.Space, 3);
        var d = b - a;
        Press(d.X > 0 ? Key.Right : d.X < 0 ? Key.Left : d.Y > 0 ? Key.Up : Key.Down);
    }
}
