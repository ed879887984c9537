namespace Gemfall.Platform;

/// <summary>
/// Game time of one engine. Time advances by the frame time the host hands in, never by the
/// wall clock, so a headless test steps it exactly.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>Fixed steps run per frame at most, so a long stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    internal float FrameDelta { get; set; }
    internal bool InFixedStep { get; set; }

    /// <summary>Seconds since the previous frame; the fixed step inside fixed-step handlers.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    public float FixedDeltaTime => FixedStep;

    /// <summary>Game seconds since the engine started.</summary>
    public double Now { get; internal set; }

    public long FrameCount { get; internal set; }

    internal double Accumulator { get; set; }
}
