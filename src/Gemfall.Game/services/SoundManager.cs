using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Plays effects, gem crashes and the music through three sources; one instance lives for the
/// whole run so the music carries on across scenes.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static Handle<SoundManager> instance;

    public AudioSource? efxSource;
    public AudioSource? crashSource;
    public AudioSource? musicSource;
    public AudioClip? click;
    public bool isSound = true;

    public override void Start()
    {
        if (instance.Value is not null && instance.Value != this)
        {
            Engine.Destroy(GameObject);
            return;
        }
        instance = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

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
        crashSource.Play();
    }
}
