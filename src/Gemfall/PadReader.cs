using System.Numerics;
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall;

/// <summary>
/// The first gamepad the window system knows, read through GLFW's mappings. Raylib reports
/// button states at each poll; presses are latched here between frames, as the keys are, and a
/// pad plugged in later is taken up at the next poll. Gamepad buttons send no window events,
/// so while a pad is in, the loop's wait is cut short to poll it.
/// </summary>
internal sealed class PadReader
{
    private static readonly (GamepadButton From, PadButton To)[] Map =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
    ];

    private readonly List<PadButton> latched = [];
    private readonly HashSet<GamepadButton> held = [];
    private int pad = -1;
    private Vector2 stick;

    public bool Connected => pad >= 0;

    /// <summary>Reads the pad after a poll of the window system; true when anything changed.</summary>
    public bool Poll(Log log)
    {
        var was = pad;
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (var i = 0; i < 4 && pad < 0; i++)
            {
                pad = Raylib.IsGamepadAvailable(i) ? i : -1;
            }
        }
        var changed = was != pad;
        if (changed)
        {
            held.Clear();
            log.Info(pad < 0 ? "The gamepad was pulled out." : $"Gamepad {pad} is in: {Raylib.GetGamepadName_(pad)}.");
        }
        if (pad < 0)
        {
            return changed;
        }
        foreach (var (from, to) in Map)
        {
            var down = Raylib.IsGamepadButtonDown(pad, from);
            if (down && held.Add(from))
            {
                changed = true;
                if (!latched.Contains(to))
                {
                    latched.Add(to);
                }
            }
            else if (!down)
            {
                held.Remove(from);
            }
        }
        // Raylib's y runs down; the game's runs up.
        var now = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        changed |= Vector2.DistanceSquared(now, stick) > 0.01f;
        stick = now;
        return changed;
    }

    /// <summary>Puts the pad's state and the presses latched since the last frame into the frame's input.</summary>
    public void Fill(ref RawInput raw, List<PadButton> pressed)
    {
        pressed.Clear();
        pressed.AddRange(latched);
        latched.Clear();
        raw.PadConnected = Connected;
        raw.PadPressed = pressed;
        raw.PadStick = Connected ? stick : Vector2.Zero;
    }
}
