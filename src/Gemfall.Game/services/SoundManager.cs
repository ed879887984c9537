using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Plays effects, gem crashes and the music through three sources, and clicks for every touch
/// that lands on an object during play. One instance lives for the whole run, so the music
/// starts once and carries on across scenes.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static readonly RunInstance<SoundManager> Registry = new();

    /// <summary>The run's instance, through <c>Value</c>.</summary>
    public static RunInstance<SoundManager> instance => Registry;

    /// <summary>One source for every effect: a new effect cuts off the one still playing.</summary>
    public AudioSource? efxSource;
    public AudioSource? crashSource;
    public AudioSource? musicSource;
    public AudioClip? click;

    /// <summary>The sound switch; the stored value replaces it when this becomes the instance.</summary>
    public bool isSound = true;

    public void PlaySingle(AudioClip? clip)
    {
        if (!isSound || efxSource is null || clip is null)
        {
            return;
        }
        efxSource.Clip = clip;
        efxSource.Play();
    }

    public void PlayCrash()
    {
        if (!isSound || crashSource?.Clip is null)
        {
            return;
        }
        crashSource.Stop();
        crashSource.Play();
    }

    public override void Update()
    {
        if (instance.Value != this || !Temp.playing || Input.TouchCount == 0)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || Engine.MainCamera is not { } cam)
        {
            return;
        }
        if (Physics.OverlapPoint(cam.ScreenToWorld(touch.Position)) is not null)
        {
            PlaySingle(click);
        }
    }

    // Registration happens on creation, so the music is already running on the scene's first frame.
    protected override void OnAdded()
    {
        if (!Registry.Claim(this))
        {
            return;
        }
        isSound = PrefManager.loadSound();
        if (PrefManager.loadMusic())
        {
            musicSource?.Play();
        }
    }
}
