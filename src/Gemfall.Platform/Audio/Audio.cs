namespace Gemfall.Platform;

/// <summary>Mono PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; empty once <see cref="DiscardSamples"/> ran.</summary>
    public float[] Samples { get; private set; }

    /// <summary>How many samples the clip has, kept when the samples themselves are let go.</summary>
    public int SampleCount { get; }

    public int SampleRate { get; }
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>Lets the samples go once an audio device holds its own copy.</summary>
    public void DiscardSamples() => Samples = [];

    public override string ToString() => Name;
}

/// <summary>Where sources send their sound: the audio device, or a recorder when there is none.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip for a source. A one-shot plays over whatever the source is playing.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Applies a changed volume or mute to a playing source.</summary>
    void Update(AudioSource source);
}

/// <summary>The silent output: it remembers what was played, so tests can see it.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly HashSet<AudioSource> playing = [];

    public List<(AudioSource Source, AudioClip Clip)> Played { get; } = [];

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        Played.Add((source, clip));
        if (!oneShot && loop)
        {
            playing.Add(source);
        }
    }

    public void Stop(AudioSource source) => playing.Remove(source);

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    public void Update(AudioSource source)
    {
    }
}

/// <summary>Plays clips; every clip started is also kept in <see cref="History"/> (the last 64).</summary>
public sealed class AudioSource : Component
{
    private const int HistoryLength = 64;
    private float volume = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public List<AudioClip> History { get; } = new(HistoryLength);

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsAttached)
            {
                Engine.Audio.Update(this);
            }
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (IsAttached)
            {
                Engine.Audio.Update(this);
            }
        }
    }

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        Remember(Clip);
        Engine.Audio.Play(this, Clip, volume, Loop, false);
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null)
        {
            return;
        }
        Remember(clip);
        Engine.Audio.Play(this, clip, volume, false, true);
    }

    public void Stop() => Engine.Audio.Stop(this);

    protected internal override void OnDestroyed() => Engine.Audio.Stop(this);

    private void Remember(AudioClip clip)
    {
        if (History.Count == HistoryLength)
        {
            History.RemoveAt(0);
        }
        History.Add(clip);
    }
}
