using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Keyboard play on the level board. The arrow keys move a frame over the cells; Space or Enter
/// taps the gem under it; an arrow while a gem is chosen taps the neighbour on that side. The
/// keys only ever become taps at cell centres, fed to the engine's input for the next frame, so
/// the board reads them under the same two-tap rules as the mouse. A gamepad's shoulders move the
/// frame onto the spell buttons (the right one onwards, the left one back); A there taps the
/// spell, and the frame returns to the board for an aimed spell's gem.
/// </summary>
public sealed class BoardCursor : Behaviour
{
    public const int CursorOrder = BoardTemplates.GemOrder + 7;

    public BoardManager? board;
    public PausePanel? pause;
    public Buffs? buffs;
    public GameObject? frame;

    /// <summary>The spell button the frame is on, or -1 while it is on the board.</summary>
    public int spell = -1;
    public int column;
    public int row;

    /// <summary>The frame shows once the keyboard is used, and goes when the mouse is.</summary>
    public bool shown { get; private set; }

    public override void Start()
    {
        if (board is not null)
        {
            column = (board.columns + 1) / 2;
            row = (board.rows + 1) / 2;
        }
        frame?.SetActive(false);
    }

    public override void Update()
    {
        if (board is null || !board.finishLoad)
        {
            return;
        }
        if (Input.PointerPressed)
        {
            shown = false;
        }
        // Whether a card is open costs a layout of the interface: asked only when the frame is up
        // or a board key came, not on every frame of a game played with the mouse.
        var keyed = shown || BoardKeyPressed();
        var open = keyed && Temp.playing && pause is not { paused: true } && !Engine.UI.IsModalOpen;
        if (open)
        {
            ReadKeys(board);
        }
        Show(open && shown);
    }

    /// <summary>The viewport pixel at the centre of a cell, where a key's tap lands.</summary>
    public Vector2 CellToScreen(int c, int r) => Engine.MainCamera!.WorldToScreen(new Vector3(c, r, 0f));

    private void ReadKeys(BoardManager b)
    {
        var (dc, dr) = Direction();
        var select = Input.TakeKey(Key.Space) | Input.TakeKey(Key.Enter);
        var shoulder = (Input.TakePad(PadButton.RightShoulder) ? 1 : 0) - (Input.TakePad(PadButton.LeftShoulder) ? 1 : 0);
        if (dc == 0 && dr == 0 && !select && shoulder == 0)
        {
            return;
        }
        if (shoulder != 0 && buffs is not null)
        {
            var count = buffs.buttons.Length;
            spell = spell < 0 ? (shoulder > 0 ? 0 : count - 1) : (spell + shoulder + count) % count;
            shown = true;
            return;
        }
        if (spell >= 0)
        {
            // A direction takes the frame back to the board; A taps the spell under it.
            if (select && buffs?.buttons[spell] is { } button)
            {
                buffs.Tap(button);
            }
            spell = -1;
            return;
        }
        if (!shown)
        {
            // The first key only brings the frame up, where the player can see it, before anything is tapped.
            shown = true;
            FollowSelection();
            return;
        }
        if (select)
        {
            // An armed spell takes the gem under the frame, as it takes a gem the mouse taps.
            if (buffs is { curBuff: not 0 })
            {
                buffs.Tap(Physics.OverlapPoint(new Vector2(column, row))?.GameObject);
                return;
            }
            Input.QueueTap(CellToScreen(column, row));
            return;
        }
        if (Temp.curGemTouch.Value is { } chosen)
        {
            // The rules ignore a second tap while the board moves; the frame waits with them.
            var p = chosen.Transform.Position;
            var (c, r) = ((int)MathF.Round(p.X) + dc, (int)MathF.Round(p.Y) + dr);
            if (!b.allDontMove || !Inside(b, c, r))
            {
                return;
            }
            Input.QueueTap(CellToScreen(c, r));
            (column, row) = (c, r);
            return;
        }
        column = Math.Clamp(column + dc, 1, b.columns);
        row = Math.Clamp(row + dr, 1, b.rows);
    }

    private void FollowSelection()
    {
        if (Temp.curGemTouch.Value is { } chosen && board is not null)
        {
            var p = chosen.Transform.Position;
            column = Math.Clamp((int)MathF.Round(p.X), 1, board.columns);
            row = Math.Clamp((int)MathF.Round(p.Y), 1, board.rows);
        }
    }

    private bool BoardKeyPressed() =>
        Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Right) || Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.Down)
        || Input.KeyPressed(Key.Space) || Input.KeyPressed(Key.Enter)
        || Input.PadPressed(PadButton.LeftShoulder) || Input.PadPressed(PadButton.RightShoulder);

    private (int Dc, int Dr) Direction()
    {
        // World y runs up the board, as the Up key does.
        var dc = (Input.TakeKey(Key.Right) ? 1 : 0) - (Input.TakeKey(Key.Left) ? 1 : 0);
        var dr = (Input.TakeKey(Key.Up) ? 1 : 0) - (Input.TakeKey(Key.Down) ? 1 : 0);
        return dc != 0 ? (dc, 0) : (0, dr);
    }

    private static bool Inside(BoardManager b, int c, int r) => c >= 1 && c <= b.columns && r >= 1 && r <= b.rows;

    private void Show(bool visible)
    {
        if (frame is null)
        {
            return;
        }
        if (visible)
        {
            var onSpell = spell >= 0 ? buffs?.buttons[spell] : null;
            var at = onSpell?.Transform.Position ?? new Vector3(column, row, 0f);
            var size = onSpell is null ? Vector2.One : new Vector2(Buffs.ButtonSize, Buffs.ButtonSize);
            if (frame.Transform.Position != at || frame.GetComponent<SpriteRenderer>() is { } r && r.Size != size)
            {
                frame.Transform.Position = at;
                if (frame.GetComponent<SpriteRenderer>() is { } renderer)
                {
                    renderer.Size = size;
                }
                Engine.RedrawRequested = true;
            }
        }
        frame.SetActive(visible);
    }

    /// <summary>The cursor behaviour and its frame over the board.</summary>
    public static BoardCursor Build(Engine engine, BoardManager board, PausePanel? pause, Buffs? buffs = null)
    {
        var go = engine.CreateObject("KeyboardCursor");
        var frame = engine.CreateObject("CursorFrame");
        frame.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("cursor"), SortingOrder = CursorOrder, Size = Vector2.One });
        return go.AddComponent(new BoardCursor { board = board, pause = pause, buffs = buffs, frame = frame });
    }
}
