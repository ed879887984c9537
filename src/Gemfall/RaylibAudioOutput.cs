using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall.Desktop;

/// <summary>
/// Sources played on the audio device. Each clip becomes a sound once, with a few aliases so
/// one-shots can overlap; a looping clip plays as a music stream, which wraps without a gap.
/// The device mixes, and the sound server with it, all the time it is open, even silence: it is
/// closed once nothing has played for a moment, and opened again by the next sound, within the
/// frame that asks for it. The sounds loaded stay loaded across.
/// </summary>
internal sealed unsafe partial class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Voices = 4;

    /// <summary>Seconds of silence before the device is closed: a run of effects keeps it open.</summary>
    private const double RestAfter = 1.5;

    /// <summary>A stream's buffer is two halves of this many frames: the music's 22,050 a second make each half about a second long.</summary>
    private const int MusicBufferFrames = 24000;

    /// <summary>
    /// How often a playing music stream is fed: a half played out must be refilled before the
    /// other half ends, so this leaves the rest of a second for a slow frame.
    /// </summary>
    public const double FeedInterval = 0.5;

    /// <summary>
    /// The sound server's buffer for the game's stream, in milliseconds. For effects alone it is
    /// short, so that a sound is heard with its tap; while music plays, the device is open for
    /// minutes, and a long buffer lets the server and the mixer wake ten times a second, not a
    /// hundred.
    /// </summary>
    private const string EffectsLatencyMs = "30";

    private const string MusicLatencyMs = "120";

    /// <summary>Whether the buffer is ours to choose: a PULSE_LATENCY_MSEC of the player's is kept.</summary>
    private static readonly bool LatencyOurs = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is null;

    private bool open;
    private bool usable;
    private Task closing = Task.CompletedTask;
    private double quietSince;
    private readonly Dictionary<AudioClip, ClipSounds> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, LoopStream> loops = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceState> sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<LoopStream> streaming = [];

    /// <summary>
    /// Opens the device, with the long buffer when the music will play; false when there is
    /// none, and then the game runs silent: nothing is played, and the device is not looked for again.
    /// </summary>
    public bool TryOpen(bool musicOn)
    {
        var alsa = QuietAlsa();
        open = usable = OpenDevice(musicOn);
        if (!usable && alsa != 0)
        {
            // Never looked for again: ALSA's megabyte need not stay.
            NativeLibrary.Free(alsa);
        }
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        return usable;
    }

    /// <summary>The search <see cref="BeginOpen"/> started: its answer is <see cref="TryOpen"/>'s. Wait for it before anything else is asked of the output.</summary>
    public Task<bool> Opening { get; private set; } = Task.FromResult(false);

    /// <summary>
    /// <see cref="TryOpen"/> on a thread of its own: looking for a device takes tens of
    /// milliseconds the start need not wait for. <paramref name="found"/> is told the answer
    /// before <see cref="Opening"/> ends.
    /// </summary>
    public void BeginOpen(bool musicOn, Action<bool> found) => Opening = Task.Factory.StartNew(() =>
    {
        var usable = TryOpen(musicOn);
        found(usable);
        return usable;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static bool OpenDevice(bool longBuffer)
    {
        if (LatencyOurs)
        {
            // PulseAudio's client library reads it from the C environment when the stream opens.
            CEnvironment.Set("PULSE_LATENCY_MSEC", longBuffer ? MusicLatencyMs : EffectsLatencyMs, overwrite: true);
        }
        // The device search is noisy on machines without sound; the outcome is logged by the caller.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// ALSA prints a screenful to stderr when there is no sound card, through a handler of its
    /// own; a handler that drops the messages keeps a silent run quiet. The library stays loaded
    /// while a device is in use, so the audio back end's own load of it shares the handler.
    /// </summary>
    private static nint QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return 0;
        }
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
        {
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
            setHandler(&IgnoreAlsaMessage);
        }
        return lib;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaMessage(nint file, int line, nint function, int error, nint format)
    {
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (clip.SampleCount == 0 || !Wake(loop && !oneShot))
        {
            return;
        }
        var state = State(source);
        var gain = source.Mute ? 0f : volume;
        if (oneShot)
        {
            var sounds = Sounds(clip);
            var voice = sounds.NextVoice(source);
            Raylib.SetSoundVolume(sounds[voice], gain);
            Raylib.PlaySound(sounds[voice]);
            // Voices taken over by other sources are no longer this source's to stop or turn down.
            // A loop rather than a lambda: a closure over the source would be made on every call.
            for (var i = state.OneShots.Count - 1; i >= 0; i--)
            {
                var (shots, taken) = state.OneShots[i];
                if (!shots.IsOwnedBy(taken, source))
                {
                    state.OneShots.RemoveAt(i);
                }
            }
            state.OneShots.Add((sounds, voice));
            return;
        }
        StopMain(state, source);
        if (loop)
        {
            var stream = Loop(clip);
            Raylib.SetMusicVolume(stream.Music, gain);
            Raylib.SeekMusicStream(stream.Music, 0f);
            Raylib.PlayMusicStream(stream.Music);
            state.Loop = stream;
            if (!streaming.Contains(stream))
            {
                streaming.Add(stream);
            }
        }
        else
        {
            var sounds = Sounds(clip);
            var voice = sounds.NextVoice(source);
            Raylib.SetSoundVolume(sounds[voice], gain);
            Raylib.PlaySound(sounds[voice]);
            state.Main = (sounds, voice);
        }
    }

    public void Stop(AudioSource source)
    {
        // A closed device plays nothing, and the calls below would need it.
        if (!open || !sources.TryGetValue(source, out var state))
        {
            return;
        }
        StopMain(state, source);
        foreach (var (sounds, voice) in state.OneShots)
        {
            if (sounds.IsOwnedBy(voice, source))
            {
                Raylib.StopSound(sounds[voice]);
            }
        }
        state.OneShots.Clear();
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!open || !sources.TryGetValue(source, out var state))
        {
            return false;
        }
        if (state.Loop is { } loop)
        {
            return Raylib.IsMusicStreamPlaying(loop.Music);
        }
        return state.Main is { } main && main.Sounds.IsOwnedBy(main.Voice, source) && Raylib.IsSoundPlaying(main.Sounds[main.Voice]);
    }

    public void Update(AudioSource source)
    {
        if (!open || !sources.TryGetValue(source, out var state))
        {
            return;
        }
        var gain = source.Mute ? 0f : source.Volume;
        if (state.Loop is { } loop)
        {
            Raylib.SetMusicVolume(loop.Music, gain);
        }
        if (state.Main is { } main && main.Sounds.IsOwnedBy(main.Voice, source))
        {
            Raylib.SetSoundVolume(main.Sounds[main.Voice], gain);
        }
        foreach (var (sounds, voice) in state.OneShots)
        {
            if (sounds.IsOwnedBy(voice, source))
            {
                Raylib.SetSoundVolume(sounds[voice], gain);
            }
        }
    }

    /// <summary>True while a music stream plays and must be fed.</summary>
    public bool Streaming => streaming.Count > 0;

    /// <summary>Keeps the music streams fed, and closes the device once all has been quiet a while; once per frame.</summary>
    public void Tick(double now)
    {
        if (!open)
        {
            return;
        }
        streaming.RemoveAll(s => !Raylib.IsMusicStreamPlaying(s.Music));
        foreach (var s in streaming)
        {
            Raylib.UpdateMusicStream(s.Music);
        }
        if (streaming.Count > 0 || sounds.Values.Any(s => s.AnyPlaying()))
        {
            quietSince = now;
        }
        else if (now - quietSince >= RestAfter)
        {
            // The close waits for the server to drain the stream, most of a second: not on this thread.
            open = false;
            closing = Task.Run(Raylib.CloseAudioDevice);
        }
    }

    /// <summary>
    /// Opens the device again if it was closed at rest (a few milliseconds), with the long
    /// buffer when music starts; false when it cannot be opened. Music switched on while the
    /// device is open plays on the short buffer until the device next rests.
    /// </summary>
    private bool Wake(bool forMusic)
    {
        if (open || !usable)
        {
            return open;
        }
        // Closing waits for the server to play out what it holds; a sound asked for meanwhile waits too.
        closing.Wait();
        open = OpenDevice(forMusic);
        return open;
    }

    public void Dispose()
    {
        closing.Wait();
        if (!open)
        {
            // Unloading needs the device; the run is ending, so only the game's own memory is freed.
            foreach (var s in loops.Values)
            {
                NativeMemory.Free(s.Data);
            }
            loops.Clear();
            return;
        }
        foreach (var s in loops.Values)
        {
            Raylib.StopMusicStream(s.Music);
            Raylib.UnloadMusicStream(s.Music);
            NativeMemory.Free(s.Data);
        }
        foreach (var s in sounds.Values)
        {
            s.Unload();
        }
        loops.Clear();
        sounds.Clear();
        streaming.Clear();
        if (open)
        {
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>16-bit PCM of a clip, clamped; the device mixes integers with no surprises.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        return pcm;
    }

    private SourceState State(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var state))
        {
            state = new SourceState();
            sources[source] = state;
        }
        // Destroyed sources are stopped by the engine; dropping them here keeps the table small.
        if (sources.Count > 256)
        {
            foreach (var key in sources.Keys.Where(k => k.IsDestroyed).ToList())
            {
                sources.Remove(key);
            }
        }
        return state;
    }

    private static void StopMain(SourceState state, AudioSource source)
    {
        if (state.Loop is { } loop)
        {
            Raylib.StopMusicStream(loop.Music);
            state.Loop = null;
        }
        if (state.Main is { } main)
        {
            if (main.Sounds.IsOwnedBy(main.Voice, source))
            {
                Raylib.StopSound(main.Sounds[main.Voice]);
            }
            state.Main = null;
        }
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var s))
        {
            s = new ClipSounds(clip);
            sounds[clip] = s;
            DiscardIfHeld(clip);
        }
        return s;
    }

    /// <summary>
    /// The device holds its own copy of every clip it has loaded, so the samples can go: the
    /// game loops only its music and plays everything else as sounds, never one clip both ways.
    /// </summary>
    private static void DiscardIfHeld(AudioClip clip) => clip.DiscardSamples();

    private LoopStream Loop(AudioClip clip)
    {
        if (!loops.TryGetValue(clip, out var s))
        {
            s = new LoopStream(clip);
            loops[clip] = s;
            DiscardIfHeld(clip);
        }
        return s;
    }

    private sealed class SourceState
    {
        public (ClipSounds Sounds, int Voice)? Main;
        public LoopStream? Loop;
        public readonly List<(ClipSounds Sounds, int Voice)> OneShots = [];
    }

    private sealed class ClipSounds
    {
        private readonly Sound[] voices = new Sound[Voices];
        private readonly AudioSource?[] owners = new AudioSource?[Voices];
        private int next;

        public ClipSounds(AudioClip clip)
        {
            // A clip whose samples went with another use plays as a moment of silence.
            var pcm = clip.Samples.Length > 0 ? ToPcm16(clip.Samples) : new short[64];
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                voices[0] = Raylib.LoadSoundFromWave(wave);
            }
            for (var i = 1; i < Voices; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(voices[0]);
            }
        }

        public Sound this[int voice] => voices[voice];

        public bool AnyPlaying()
        {
            foreach (var v in voices)
            {
                if (Raylib.IsSoundPlaying(v))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Voices are shared by every source that plays the clip; only the last starter may change one.</summary>
        public bool IsOwnedBy(int voice, AudioSource source) => ReferenceEquals(owners[voice], source);

        /// <summary>A voice that is free, or else the one started longest ago, now owned by <paramref name="owner"/>.</summary>
        public int NextVoice(AudioSource owner)
        {
            var pick = next;
            for (var i = 0; i < Voices; i++)
            {
                var k = (next + i) % Voices;
                if (!Raylib.IsSoundPlaying(voices[k]))
                {
                    pick = k;
                    break;
                }
            }
            Raylib.StopSound(voices[pick]);
            owners[pick] = owner;
            next = (pick + 1) % Voices;
            return pick;
        }

        public void Unload()
        {
            for (var i = 1; i < Voices; i++)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.UnloadSound(voices[0]);
        }
    }

    /// <summary>A clip as an in-memory WAV file streamed as music; the stream reads from the memory, so it stays allocated.</summary>
    private sealed class LoopStream
    {
        public LoopStream(AudioClip clip)
        {
            var pcm = clip.Samples.Length > 0 ? ToPcm16(clip.Samples) : new short[64];
            Size = 44 + (pcm.Length * 2);
            Data = (byte*)NativeMemory.Alloc((nuint)Size);
            var span = new Span<byte>(Data, Size);
            WriteWavHeader(span, pcm.Length, clip.SampleRate);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
            fixed (byte* ext = ".wav\0"u8)
            {
                Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, Data, Size);
            }
            Music.Looping = true;
        }

        public Music Music;
        public byte* Data { get; }
        public int Size { get; }

        private static void WriteWavHeader(Span<byte> h, int samples, int rate)
        {
            var dataBytes = samples * 2;
            "RIFF"u8.CopyTo(h);
            BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(h[8..]);
            BitConverter.TryWriteBytes(h[16..], 16);
            BitConverter.TryWriteBytes(h[20..], (short)1);
            BitConverter.TryWriteBytes(h[22..], (short)1);
            BitConverter.TryWriteBytes(h[24..], rate);
            BitConverter.TryWriteBytes(h[28..], rate * 2);
            BitConverter.TryWriteBytes(h[32..], (short)2);
            BitConverter.TryWriteBytes(h[34..], (short)16);
            "data"u8.CopyTo(h[36..]);
            BitConverter.TryWriteBytes(h[40..], dataBytes);
        }
    }
}
