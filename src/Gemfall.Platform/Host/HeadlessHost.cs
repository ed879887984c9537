using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// The real engine with no window: silent audio, a clock that advances exactly one frame per
/// step, and scripted input. Every test drives the game through this.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<RawInput> script = new();
    private RawInput idle;

    public HeadlessHost(EngineOptions? options = null)
    {
        Engine = new Engine(options ?? new EngineOptions { Seed = 1 });
        Engine.TextMeasurer = Drawer;
    }

    public Engine Engine { get; }

    /// <summary>Seconds handed to each frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public NullDrawBackend Drawer { get; } = new();

    public RecordingAudioOutput? Audio => Engine.Audio as RecordingAudioOutput;

    /// <summary>Also walks the scene for drawing each frame, to exercise that path.</summary>
    public bool DrawFrames { get; set; }

    private readonly SceneDrawer sceneDrawer = new();

    /// <summary>Runs n frames.</summary>
    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            var raw = script.Count > 0 ? script.Dequeue() : idle;
            raw.PadConnected |= PadConnected;
            Engine.Input.Feed(raw);
            Engine.Frame(FrameTime);
            if (DrawFrames)
            {
                sceneDrawer.Draw(Engine, Drawer, new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height));
            }
        }
    }

    /// <summary>Steps until the condition holds, at most maxFrames; true if it came to hold.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Steps the frames that make up this much game time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Queues a press at a viewport pixel (y up) for the next frame and its release for the one after.</summary>
    public void Tap(Vector2 screen)
    {
        script.Enqueue(new RawInput { PointerDown = true, PointerPosition = screen });
        script.Enqueue(new RawInput { PointerDown = false, PointerPosition = screen });
        idle = new RawInput { PointerPosition = screen };
    }

    /// <summary>Taps a world point through the main camera.</summary>
    public void TapWorld(Vector2 world)
    {
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        Tap(cam.WorldToScreen(new Vector3(world, 0f)));
    }

    /// <summary>Queues the pointer held down (or up) at a position for the next frame.</summary>
    public void Pointer(bool down, Vector2 screen)
    {
        var raw = new RawInput { PointerDown = down, PointerPosition = screen };
        script.Enqueue(raw);
        idle = raw;
    }

    /// <summary>Queues the end of a held press as cancelled, not released, at a position.</summary>
    public void CancelPointer(Vector2 screen)
    {
        script.Enqueue(new RawInput { PointerDown = false, PointerCanceled = true, PointerPosition = screen });
        idle = new RawInput { PointerPosition = screen };
    }

    /// <summary>A gamepad is plugged in for every frame that follows.</summary>
    public bool PadConnected { get; set; }

    /// <summary>Queues a press of a gamepad's button (plugging the pad in) for the next frame.</summary>
    public void PressPad(PadButton button)
    {
        PadConnected = true;
        script.Enqueue(new RawInput { PointerDown = idle.PointerDown, PointerPosition = idle.PointerPosition, PadPressed = [button] });
    }

    public void PressKey(Key key)
    {
        script.Enqueue(new RawInput { PointerDown = idle.PointerDown, PointerPosition = idle.PointerPosition, KeysPressed = [key], KeysDown = [key] });
    }

    public void Wheel(float amount, Vector2 screen)
    {
        script.Enqueue(new RawInput { PointerDown = idle.PointerDown, PointerPosition = screen, Wheel = amount });
    }
}
