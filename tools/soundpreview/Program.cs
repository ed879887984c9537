/*
 * Builds the game's sounds five times and takes the clips from the last build through two steps, a
 * WAV file and a line of peak and RMS levels. It then derives two test clips from that same set,
 * the crash summed with itself and the music played twice, and measures the step at the music's
 * loop point. Last, it times single generators, found by name through reflection.
 */
using System.Diagnostics;
using Gemfall.Game;
using Gemfall.Platform;

// Writes every synthesised clip to WAV and prints timings and levels, for listening and for sox.
// Usage: dotnet run -c Release --project tools/soundpreview [output folder]
var folder = args.Length > 0 ? args[0] : "soundpreview-out";
Directory.CreateDirectory(folder);

// The first build pays for JIT; the later ones show what a warm start-up costs.
var times = new List<double>();
GameSounds sounds = null!;
for (int run = 0; run < 5; run++)
{
    var watch = Stopwatch.StartNew();
    sounds = GameSounds.Build();
    times.Add(watch.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"Build: first {times[0]:F1} ms, then {string.Join(", ", times.Skip(1).Select(t => $"{t:F1}"))} ms ({Environment.ProcessorCount} cores)");

foreach (var clip in sounds.All)
{
    var path = Path.Combine(folder, clip.Name + ".wav");
    WriteWav(path, clip);
    double peak = clip.Samples.Max(s => Math.Abs(s));
    double rms = Math.Sqrt(clip.Samples.Average(s => s * (double)s));
    Console.WriteLine($"{clip.Name,-8} {clip.Length * 1000,8:F0} ms  peak {peak:F3} ({Db(peak):F1} dBFS)  rms {Db(rms):F1} dBFS");
}

// The sum is kept unclamped, so the printed peak can pass 1.0 and show the overload that WriteWav
// clips in the file.
var five = new float[sounds.Crash.Samples.Length];
foreach (var c in Enumerable.Repeat(sounds.Crash, 5))
{
    for (int i = 0; i < five.Length; i++)
    {
        five[i] += c.Samples[i];
    }
}
WriteWav(Path.Combine(folder, "crash_x5.wav"), new AudioClip("crash_x5", five, sounds.Crash.SampleRate));
Console.WriteLine($"five crashes in phase: peak {five.Max(s => Math.Abs(s)):F3}");

var m = sounds.Music.Samples;
double meanStep = 0;
for (int i = 1; i < m.Length; i++)
{
    meanStep += Math.Abs(m[i] - m[i - 1]);
}
meanStep /= m.Length - 1;
// The loop joins smoothly when the jump from last sample to first is near the mean step between
// neighbours; a much larger jump clicks.
Console.WriteLine($"music loop jump {Math.Abs(m[0] - m[^1]):F5}, mean step {meanStep:F5}");

// Two loops back to back, to hear the seam.
var twice = m.Concat(m).ToArray();
WriteWav(Path.Combine(folder, "music_twice.wav"), new AudioClip("music_twice", twice, sounds.Music.SampleRate));

// The floor of 1e-9 makes silence print as -180 dB instead of negative infinity.
static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

static void WriteWav(string path, AudioClip clip)
{
    using var w = new BinaryWriter(File.Create(path));
    int bytes = clip.Samples.Length * 2;
    w.Write("RIFF"u8);
    // The RIFF size leaves out its own first 8 bytes: 1000 samples give 2000 data bytes, 2036 here
    // and a 2044-byte file.
    w.Write(36 + bytes);
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(clip.SampleRate);
    w.Write(clip.SampleRate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(bytes);
    foreach (var s in clip.Samples)
    {
        // Without the clamp, 1.2 would scale to 39320 and wrap to -26216 in the cast.
        w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}

// Each generator on its own, warm, to see where start-up time goes.
foreach (var (type, method, arguments) in new (string, string, object[])[]
{
    ("Music", "Render", [GameSounds.MusicSampleRate]),
    ("Music", "Render", [GameSounds.SampleRate]),
    ("SoundEffects", "Touch", [GameSounds.SampleRate]),
    ("SoundEffects", "Move", [GameSounds.SampleRate]),
    ("SoundEffects", "Crash", [GameSounds.SampleRate, 0.0]),
    ("SoundEffects", "Win", [GameSounds.SampleRate]),
    ("SoundEffects", "Coin", [GameSounds.SampleRate]),
    ("SoundEffects", "Refuse", [GameSounds.SampleRate]),
})
{
    // The names are strings, so renaming a generator still compiles but fails here at run time.
    var info = typeof(GameSounds).Assembly.GetType("Gemfall.Game." + type)!.GetMethod(method)!;
    info.Invoke(null, arguments);
    var watch = Stopwatch.StartNew();
    info.Invoke(null, arguments);
    Console.WriteLine($"  {type}.{method}: {watch.Elapsed.TotalMilliseconds:F1} ms");
}
