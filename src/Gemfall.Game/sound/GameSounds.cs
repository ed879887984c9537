using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Every clip the game plays, synthesised in memory: no files to ship or lose. The output is the
/// same on every run and machine. Clip names: "touch", "move", "crash", "crash_2" .. "crash_4"
/// (the crash raised 2, 4 and 7 semitones), "win", "coin", "refuse" and "music" (loops seamlessly).
/// </summary>
public sealed class GameSounds
{
    public const int SampleRate = 44100;

    /// <summary>The tune has nothing above 5 kHz, so half the rate loses nothing and halves its start-up cost.</summary>
    public const int MusicSampleRate = 22050;

    /// <summary>Semitone steps of the crash variants: pentatonic, so a cascade of them sounds like a chord.</summary>
    private static readonly double[] CrashSteps = [0, 2, 4, 7];

    private static readonly Lazy<GameSounds> SharedSounds = new(() => Build(Unheard));

    private readonly Dictionary<string, AudioClip> clips;

    private GameSounds(Dictionary<string, AudioClip> clips)
    {
        this.clips = clips;
        Touch = clips["touch"];
        Move = clips["move"];
        Crash = clips["crash"];
        Win = clips["win"];
        Coin = clips["coin"];
        Refuse = clips["refuse"];
        Music = clips["music"];
        CrashVariants = [.. CrashSteps.Select((_, i) => clips[CrashName(i)])];
    }

    /// <summary>Built once, on first use, for the whole run.</summary>
    public static GameSounds Shared => SharedSounds.Value;

    /// <summary>What <see cref="Get"/> gives for a name it does not know: 50 ms of silence.</summary>
    public static AudioClip Silence { get; } = new("silence", new float[SampleRate / 20], SampleRate);

    public AudioClip Touch { get; }
    public AudioClip Move { get; }
    public AudioClip Crash { get; }
    public AudioClip Win { get; }
    public AudioClip Coin { get; }
    public AudioClip Refuse { get; }
    public AudioClip Music { get; }

    /// <summary>"crash" first, then "crash_2" .. "crash_4".</summary>
    public IReadOnlyList<AudioClip> CrashVariants { get; }

    public IEnumerable<string> Names => clips.Keys;

    public IEnumerable<AudioClip> All => clips.Values;

    /// <summary>
    /// Set where nothing can be heard (no audio device), before the first sound: every clip is
    /// then a moment of silence, so no second of the cores and no megabytes go on sound.
    /// </summary>
    public static bool Unheard { get; set; }

    /// <summary>Synthesises every clip; the music's beats and the effects are made in parallel.</summary>
    public static GameSounds Build(bool unheard = false)
    {
        const int rate = SampleRate;
        if (unheard)
        {
            var quiet = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var name in (string[])["touch", "move", .. Enumerable.Range(0, CrashSteps.Length).Select(CrashName), "win", "coin", "refuse", "music"])
            {
                quiet[name] = new AudioClip(name, new float[rate / 20], name == "music" ? MusicSampleRate : rate);
            }
            return new GameSounds(quiet);
        }
        float[]? music = null, touch = null, move = null, win = null, coin = null, refuse = null;
        var crashes = new float[CrashSteps.Length][];
        Parallel.Invoke(
            () => music = Game.Music.Render(MusicSampleRate),
            () => touch = SoundEffects.Touch(rate),
            () => move = SoundEffects.Move(rate),
            () => win = SoundEffects.Win(rate),
            () => coin = SoundEffects.Coin(rate),
            () => refuse = SoundEffects.Refuse(rate),
            () => Parallel.For(0, CrashSteps.Length, Workers.Options, i => crashes[i] = SoundEffects.Crash(rate, CrashSteps[i])));
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Add(string name, float[] samples, int sampleRate = rate) => clips[name] = new AudioClip(name, samples, sampleRate);
        Add("touch", touch!);
        Add("move", move!);
        for (int i = 0; i < crashes.Length; i++)
        {
            Add(CrashName(i), crashes[i]);
        }
        Add("win", win!);
        Add("coin", coin!);
        Add("refuse", refuse!);
        Add("music", music!, MusicSampleRate);
        return new GameSounds(clips);
    }

    /// <summary>The clip of that name; an unknown or missing name gives <see cref="Silence"/> and a log line.</summary>
    public AudioClip Get(string? name, Log? log = null)
    {
        if (name is not null && clips.TryGetValue(name, out var clip))
        {
            return clip;
        }
        log?.Error($"No sound named \"{name}\"; playing silence instead.");
        return Silence;
    }

    private static string CrashName(int variant) => variant == 0 ? "crash" : $"crash_{variant + 1}";
}
