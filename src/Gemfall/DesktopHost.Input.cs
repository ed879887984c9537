using System.Numerics;
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall.Desktop;

// The keys, the pointer and the pad, read into one RawInput a frame.
internal sealed partial class DesktopHost
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private readonly List<Key> pressed = [];
    private readonly List<Key> down = [];
    private readonly List<(KeyboardKey Key, bool Alt)> keysCame = [];
    private readonly PadReader pads = new();
    private readonly List<PadButton> padPressed = [];
    private bool fedDown;

    private RawInput ReadInput(bool altEnter)
    {
        pressed.Clear();
        down.Clear();
        foreach (var (key, _) in keysCame)
        {
            foreach (var (from, to) in KeyMap)
            {
                // Alt+Enter is the full-screen toggle, not a key for the game.
                if (from == key && !(altEnter && to == Key.Enter) && !pressed.Contains(to))
                {
                    pressed.Add(to);
                }
            }
        }
        foreach (var (from, to) in KeyMap)
        {
            if (Raylib.IsKeyDown(from) && !down.Contains(to))
            {
                down.Add(to);
            }
        }
        var mouse = Raylib.GetMousePosition();
        // One press or release a frame, where it happened: a click within one frame is a press
        // now and the release on the next (a pointer held keeps frames coming).
        if (WindowEvents.TakePointer(fedDown) is { } change)
        {
            fedDown = change.Down;
            mouse = change.Position;
        }
        var raw = new RawInput
        {
            PointerDown = fedDown,
            PointerPosition = new Vector2(mouse.X - viewport.X, viewport.Y + viewport.Height - mouse.Y),
            Wheel = WindowEvents.TakeWheel(),
            KeysPressed = pressed,
            KeysDown = down,
        };
        pads.Fill(ref raw, padPressed);
        return raw;
    }
}
