using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// How an object is drawn on top of its transform: tweens change this, never the transform, so
/// game rules that read positions and scales are not disturbed by an animation.
/// </summary>
public sealed class VisualState
{
    public float Scale { get; set; } = 1f;
    public float Alpha { get; set; } = 1f;
    public float Rotation { get; set; }
    public Vector2 Offset { get; set; }

    /// <summary>Scale per axis on top of <see cref="Scale"/>, for a squash or a stretch; drawn in the world only, not by the interface.</summary>
    public Vector2 Stretch { get; set; } = Vector2.One;

    public bool IsIdentity => Scale == 1f && Alpha == 1f && Rotation == 0f && Offset == Vector2.Zero && Stretch == Vector2.One;

    public void Reset()
    {
        Scale = 1f;
        Stretch = Vector2.One;
        Alpha = 1f;
        Rotation = 0f;
        Offset = Vector2.Zero;
    }
}

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    OutBack,
    InOutSine,
}

/// <summary>A short animation: a length and what it does to an object at each point of it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<GameObject, float> apply, bool loop = false)
    {
        Name = name;
        Duration = Math.Max(1e-4f, duration);
        Apply = apply;
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }

    /// <summary>Applies the clip at normalised time t in 0..1.</summary>
    public Action<GameObject, float> Apply { get; }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InQuad => t * t,
        Ease.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3)) + (1.70158f * MathF.Pow(t - 1f, 2)),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };

    public static AnimationClip Scale(string name, float from, float to, float duration, Ease ease = Ease.OutQuad) =>
        new(name, duration, (go, t) => go.Visual.Scale = from + ((to - from) * Evaluate(ease, t)));

    public static AnimationClip Fade(string name, float from, float to, float duration, Ease ease = Ease.Linear) =>
        new(name, duration, (go, t) => go.Visual.Alpha = from + ((to - from) * Evaluate(ease, t)));

    public static AnimationClip Rotate(string name, float from, float to, float duration, Ease ease = Ease.Linear) =>
        new(name, duration, (go, t) => go.Visual.Rotation = from + ((to - from) * Evaluate(ease, t)));

    public static AnimationClip Move(string name, Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        new(name, duration, (go, t) => go.Visual.Offset = Vector2.Lerp(from, to, Evaluate(ease, t)));

    /// <summary>Several clips played together over the longest of them.</summary>
    public static AnimationClip Together(string name, params AnimationClip[] parts)
    {
        var length = parts.Max(p => p.Duration);
        return new AnimationClip(name, length, (go, t) =>
        {
            var now = t * length;
            foreach (var p in parts)
            {
                p.Apply(go, Math.Clamp(now / p.Duration, 0f, 1f));
            }
        });
    }
}

/// <summary>Plays clips on named triggers. Clips run on game time, after the frame's handlers.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> triggers = [];
    private float time;

    public AnimationClip? Playing { get; private set; }
    public bool IsPlaying => Playing is not null;

    /// <summary>The object the clip acts on; the animator's own object by default.</summary>
    public GameObject? Target { get; set; }

    public Animator On(string trigger, AnimationClip clip)
    {
        triggers[trigger] = clip;
        return this;
    }

    public bool HasTrigger(string trigger) => triggers.ContainsKey(trigger);

    /// <summary>Starts the clip bound to the trigger from its beginning; an unknown trigger does nothing.</summary>
    public void SetTrigger(string trigger)
    {
        if (triggers.TryGetValue(trigger, out var clip))
        {
            Play(clip);
        }
    }

    /// <summary>Starts the clip; with a delay, the object holds the clip's first pose that long before it runs.</summary>
    public void Play(AnimationClip clip, float delay = 0f)
    {
        Playing = clip;
        time = -MathF.Max(0f, delay);
        clip.Apply(Target ?? GameObject, 0f);
        Engine.RedrawRequested = true;
    }

    /// <summary>Stops the clip where it is; the object keeps whatever the clip last set.</summary>
    public void Stop() => Playing = null;

    internal void Advance(float dt)
    {
        if (Playing is not { } clip || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        time += dt;
        if (time < 0f)
        {
            return;
        }
        var t = time / clip.Duration;
        if (t >= 1f && !clip.Loop)
        {
            clip.Apply(Target ?? GameObject, 1f);
            Playing = null;
        }
        else
        {
            clip.Apply(Target ?? GameObject, clip.Loop ? t % 1f : t);
        }
    }
}
