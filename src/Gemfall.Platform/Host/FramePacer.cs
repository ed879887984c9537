namespace Gemfall.Platform;

/// <summary>
/// Decides, after each frame, whether the host draws and how long it may wait before the next
/// frame. A frame that draws the same as the last one drawn is not drawn; when, besides, the
/// engine wants no next frame, the host sleeps until input arrives, a timed wait falls due or
/// <see cref="MaxSleep"/> passes. The host measures the real time between frames and hands all
/// of it to <see cref="Engine.Frame"/>, so the game's clock keeps up across a sleep.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The display rate while anything moves.</summary>
    public const double FrameInterval = 1.0 / 60.0;

    /// <summary>
    /// The longest sleep. A running clock asks for its frame (<see cref="Engine.WakeAt"/>) and
    /// routines have their times; what reads the clock in its handlers (a hint's quiet spell)
    /// shows within this.
    /// </summary>
    public const double MaxSleep = 0.5;

    /// <summary>
    /// The first idle frames of a run sleep at most <see cref="SettlingSleep"/>. The runtime
    /// compiles a method again, optimised, after thirty calls: on a screen that rests from its
    /// start, at the longest sleep, the idle frame's methods would take a quarter of a minute to
    /// get there and be compiled in the middle of the rest; this way it happens in its first
    /// three seconds. Busy frames make them hot as well, so later rests need no such start.
    /// </summary>
    private const int SettlingFrames = 30;

    private const double SettlingSleep = 0.1;

    private int idleFrames;

    private DrawList shown;
    private DrawList scratch;
    private bool anyDrawn;

    public FramePacer(ITextMeasurer measurer)
    {
        shown = new DrawList(measurer);
        scratch = new DrawList(measurer);
    }

    /// <summary>The frame last drawn: replay it when <see cref="Record"/> said to draw.</summary>
    public DrawList Frame => shown;

    /// <summary>True when the last frame recorded nothing new and the engine wants no next frame.</summary>
    public bool Idle { get; private set; }

    /// <summary>Frames recorded, and of them drawn.</summary>
    public long Frames { get; private set; }

    public long Drawn { get; private set; }

    /// <summary>
    /// Records the frame the engine now shows; true when it must be drawn: it differs from the
    /// last one drawn or the engine asked for a redraw. Clears the engine's request.
    /// </summary>
    public bool Record(Engine engine, SceneDrawer drawer, Rect viewport)
    {
        scratch.Reset();
        drawer.Draw(engine, scratch, viewport);
        var draw = !anyDrawn || engine.RedrawRequested || !scratch.SameAs(shown);
        engine.RedrawRequested = false;
        Frames++;
        if (draw)
        {
            (shown, scratch) = (scratch, shown);
            anyDrawn = true;
            Drawn++;
        }
        Idle = !draw && !engine.WantsNextFrame;
        if (Idle && idleFrames <= SettlingFrames)
        {
            idleFrames++;
        }
        return draw;
    }

    /// <summary>
    /// Seconds from this frame's start to the next frame's, when no input arrives first.
    /// <paramref name="cap"/> bounds a sleep further (an audio stream that must be fed).
    /// </summary>
    public double Interval(Engine engine, double cap = MaxSleep)
    {
        if (!Idle)
        {
            return FrameInterval;
        }
        var sleep = Math.Min(idleFrames <= SettlingFrames ? SettlingSleep : MaxSleep, cap);
        if (engine.SecondsToNextWait is { } due)
        {
            sleep = Math.Min(sleep, due);
        }
        return Math.Max(FrameInterval, sleep);
    }
}
