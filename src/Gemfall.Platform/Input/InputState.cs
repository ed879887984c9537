using System.Numerics;

namespace Gemfall.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger on the screen; positions are viewport pixels, x to the right, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game binds to actions.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    P,
    F11,
    Backspace,
}

/// <summary>Gamepad buttons by place, as GLFW's mappings name them (A is the lower face button).</summary>
public enum PadButton
{
    None,
    Up,
    Down,
    Left,
    Right,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Back,
}

/// <summary>What the host read from its devices for one frame.</summary>
public struct RawInput
{
    public bool PointerDown;

    /// <summary>Viewport pixels, x to the right, y up.</summary>
    public Vector2 PointerPosition;
    public float Wheel;

    /// <summary>The system took the pointer away mid-press (focus lost): a held touch ends as cancelled.</summary>
    public bool PointerCanceled;
    public List<Key>? KeysPressed;
    public List<Key>? KeysDown;

    /// <summary>A gamepad is plugged in (the first one the system reports).</summary>
    public bool PadConnected;
    public List<PadButton>? PadPressed;

    /// <summary>The left stick, x to the right and y up, each from -1 to 1.</summary>
    public Vector2 PadStick;
}

/// <summary>
/// The input of the current frame, as the world sees it. The pointer becomes touch 0. A press
/// that the interface takes (a button, an open modal panel) is hidden from the world until it
/// is released.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> down = [];
    private bool wasDown;
    private Vector2 lastPosition;
    private Touch touch;
    private bool hasTouch;
    private readonly Queue<Vector2> queuedTaps = new();
    private Vector2? syntheticEnd;
    private readonly HashSet<PadButton> padPressed = [];
    private PadButton stickHeld;

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The press ended this frame as cancelled; nothing under it is clicked.</summary>
    public bool PointerCanceled { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public float Wheel { get; private set; }

    /// <summary>The current press began on the interface; the world does not see it.</summary>
    public bool PointerCaptured { get; internal set; }

    /// <summary>Anything at all happened this frame (a press, a move, a key, the wheel).</summary>
    public bool AnyActivity { get; private set; }

    public int TouchCount => hasTouch && !PointerCaptured ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return touch;
    }

    /// <summary>The primary pointer went down this frame and the interface did not take it.</summary>
    public bool PointerDownThisFrame => PointerPressed && !PointerCaptured;

    /// <summary>A gamepad is plugged in.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>A gamepad was plugged in, or pulled out, this frame.</summary>
    public bool PadConnectedChanged { get; private set; }

    /// <summary>The pad's button went down this frame; the stick pushed past half way counts as the d-pad.</summary>
    public bool PadPressed(PadButton button) => padPressed.Contains(button);

    /// <summary>Whether the pad's button was pressed this frame, marking it handled.</summary>
    public bool TakePad(PadButton button) => padPressed.Remove(button);

    public bool KeyPressed(Key key) => pressed.Contains(key);

    public bool KeyDown(Key key) => down.Contains(key);

    /// <summary>Marks a key press as handled so that later readers do not act on it too.</summary>
    public void ConsumeKey(Key key) => pressed.Remove(key);

    /// <summary>Whether the key was pressed this frame, marking it handled: one reader acts on it.</summary>
    public bool TakeKey(Key key) => pressed.Remove(key);

    /// <summary>
    /// Queues a tap at a viewport pixel (y up), as a finger would make it: touch 0 begins there
    /// on the next frame without a touch of its own and ends on the frame after. Keys turn into
    /// taps this way, so the world reads them as it reads any touch. The pointer and the
    /// interface never see it; a real press takes precedence, and drops what is queued.
    /// </summary>
    public void QueueTap(Vector2 screen) => queuedTaps.Enqueue(screen);

    /// <summary>Feeds the devices' state for the frame about to run.</summary>
    public void Feed(in RawInput raw)
    {
        var isDown = raw.PointerDown && !raw.PointerCanceled;
        PointerPressed = isDown && !wasDown;
        PointerReleased = !isDown && wasDown;
        PointerHeld = isDown;
        PointerCanceled = PointerReleased && raw.PointerCanceled;
        var moved = raw.PointerPosition != lastPosition;
        PointerPosition = raw.PointerPosition;
        Wheel = raw.Wheel;
        pressed.Clear();
        down.Clear();
        if (raw.KeysPressed is not null)
        {
            pressed.UnionWith(raw.KeysPressed);
        }
        if (raw.KeysDown is not null)
        {
            down.UnionWith(raw.KeysDown);
        }
        FeedPad(raw);

        if (PointerPressed)
        {
            PointerCaptured = false;
            touch = new Touch(0, TouchPhase.Began, PointerPosition);
            hasTouch = true;
        }
        else if (PointerHeld)
        {
            touch = new Touch(0, moved ? TouchPhase.Moved : TouchPhase.Stationary, PointerPosition);
            hasTouch = true;
        }
        else if (PointerReleased)
        {
            touch = new Touch(0, raw.PointerCanceled ? TouchPhase.Canceled : TouchPhase.Ended, PointerPosition);
            hasTouch = true;
        }
        else
        {
            hasTouch = false;
        }
        var synthetic = FeedSynthetic();
        AnyActivity = synthetic || PointerPressed || PointerReleased || (PointerHeld && moved) || Wheel != 0 || pressed.Count > 0 || down.Count > 0 || padPressed.Count > 0 || PadConnectedChanged;
        wasDown = isDown;
        lastPosition = raw.PointerPosition;
    }

    // The pad's d-pad, A, B and Start arrive as the arrow keys, Enter, Escape and P as well, so
    // every screen that takes the keys takes the pad; what only a pad has (the shoulders) it reads itself.
    private static readonly (PadButton Pad, Key Key)[] PadKeys =
    [
        (PadButton.Up, Key.Up), (PadButton.Down, Key.Down), (PadButton.Left, Key.Left), (PadButton.Right, Key.Right),
        (PadButton.A, Key.Enter), (PadButton.B, Key.Escape), (PadButton.Start, Key.P),
    ];

    private void FeedPad(in RawInput raw)
    {
        PadConnectedChanged = raw.PadConnected != PadConnected;
        PadConnected = raw.PadConnected;
        padPressed.Clear();
        if (!raw.PadConnected)
        {
            stickHeld = PadButton.None;
            return;
        }
        if (raw.PadPressed is not null)
        {
            padPressed.UnionWith(raw.PadPressed);
        }
        // The stick steps once when pushed past half way and again only after it comes back near the middle.
        var stick = raw.PadStick;
        var along = MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? stick.X > 0f ? PadButton.Right : PadButton.Left
            : stick.Y > 0f ? PadButton.Up : PadButton.Down;
        var reach = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (reach >= 0.5f && stickHeld != along)
        {
            stickHeld = along;
            padPressed.Add(along);
        }
        else if (reach < 0.3f)
        {
            stickHeld = PadButton.None;
        }
        foreach (var (pad, key) in PadKeys)
        {
            if (padPressed.Contains(pad))
            {
                pressed.Add(key);
            }
        }
    }

    private bool FeedSynthetic()
    {
        if (hasTouch)
        {
            queuedTaps.Clear();
            syntheticEnd = null;
            return false;
        }
        if (syntheticEnd is { } end)
        {
            touch = new Touch(0, TouchPhase.Ended, end);
            syntheticEnd = null;
        }
        else if (queuedTaps.TryDequeue(out var at))
        {
            touch = new Touch(0, TouchPhase.Began, at);
            syntheticEnd = at;
        }
        else
        {
            return false;
        }
        hasTouch = true;
        return true;
    }

    internal void EndFrame()
    {
        if (PointerReleased)
        {
            PointerCaptured = false;
        }
    }
}
