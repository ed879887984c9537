/*
 * Checks the clips that GameSounds builds: their length, level, quiet ends, names and
 * repeatability. Most tests read the shared set through Sounds, while those that need a second or
 * a muted set call Build and compare it with the shared one. AssertMastered judges a single clip
 * sample by sample, and AssertSumWithinRange judges several clips played together.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Sound;

public class GameSoundsTests
{
    private static GameSounds Sounds => GameSounds.Shared;

    /// <summary>
    /// The bounds are in milliseconds while Length is in seconds, so a touch clip of 0.03 s counts
    /// as 30 and passes its range of 20 to 50.
    /// </summary>
    [Theory]
    [InlineData("touch", 20, 50)]
    [InlineData("move", 120, 200)]
    [InlineData("crash", 300, 400)]
    [InlineData("crash_2", 300, 400)]
    [InlineData("crash_3", 300, 400)]
    [InlineData("crash_4", 300, 400)]
    [InlineData("win", 1200, 1800)]
    [InlineData("coin", 250, 350)]
    [InlineData("refuse", 200, 300)]
    public void EffectHasItsLengthStaysInRangeAndStartsAndEndsSilent(string name, int minMs, int maxMs)
    {
        var clip = Sounds.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length * 1000, minMs, maxMs);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        AssertMastered(clip);
        // A clip that starts or stops on a non-zero sample clicks.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f, $"{name} starts on {clip.Samples[0]}");
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends on {clip.Samples[^1]}");
    }

    [Fact]
    public void PropertiesAndNamesAgree()
    {
        Assert.Same(Sounds.Touch, Sounds.Get("touch"));
        Assert.Same(Sounds.Move, Sounds.Get("move"));
        Assert.Same(Sounds.Crash, Sounds.Get("crash"));
        Assert.Same(Sounds.Win, Sounds.Get("win"));
        Assert.Same(Sounds.Coin, Sounds.Get("coin"));
        Assert.Same(Sounds.Refuse, Sounds.Get("refuse"));
        Assert.Same(Sounds.Music, Sounds.Get("music"));
        Assert.Equal(["crash", "crash_2", "crash_3", "crash_4"], Sounds.CrashVariants.Select(c => c.Name));
    }

    [Fact]
    public void UnknownOrMissingNameGivesShortSilenceAndALogLine()
    {
        var log = new Log();
        // Lookup is case-sensitive: "Crash" must miss although "crash" exists. Each of the four
        // misses, null and the empty string included, adds one log line, which the count at the
        // end relies on.
        foreach (var name in new[] { "nope", "", "Crash", null })
        {
            var clip = Sounds.Get(name, log);
            Assert.Same(GameSounds.Silence, clip);
        }
        Assert.True(GameSounds.Silence.Length is > 0 and < 0.2f);
        Assert.All(GameSounds.Silence.Samples, s => Assert.Equal(0f, s));
        Assert.True(log.Contains("No sound named \"nope\"", LogLevel.Error));
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void FiveCrashesAtOnceDoNotClip()
    {
        // A line of five starts five crashes in one frame: the same clip in phase is the worst case.
        AssertSumWithinRange(Enumerable.Repeat(Sounds.Crash, 5));
        // The variants are four different clips, so the first is added again to bring this mix to
        // five as well.
        AssertSumWithinRange([.. Sounds.CrashVariants, Sounds.Crash]);
    }

    [Fact]
    public void MusicIsLongAtTheRightLevelAndLoopsWithoutAClick()
    {
        var music = Sounds.Music;
        Assert.True(music.Length >= 30, $"music is {music.Length} s");
        Assert.Equal(GameSounds.MusicSampleRate, music.SampleRate);
        AssertMastered(music);
        var s = music.Samples;
        // Sums are kept in double because a music clip has so many samples that adding small
        // values to a large float total would lose precision.
        double sum = 0, squares = 0;
        for (int i = 1; i < s.Length; i++)
        {
            sum += Math.Abs(s[i] - s[i - 1]);
            squares += s[i] * (double)s[i];
        }
        double meanStep = sum / (s.Length - 1);
        // When the clip loops, its last sample is followed by its first, so this is one more step
        // in the waveform and must not stand out from the average step.
        double jump = Math.Abs(s[0] - s[^1]);
        Assert.True(jump < 4 * meanStep, $"loop jump {jump} against a mean step of {meanStep}");
        // Ten times the log of the mean square equals twenty times the log of the RMS: a mean
        // square of 0.016 gives about -18 dB, inside the range.
        double rmsDb = 10 * Math.Log10(squares / s.Length);
        Assert.InRange(rmsDb, -20, -16);
    }

    [Fact]
    public void BuildIsDeterministic()
    {
        var again = GameSounds.Build();
        Assert.Equal(Sounds.Names.Order(), again.Names.Order());
        foreach (var clip in Sounds.All)
        {
            // The samples must match exactly, with no tolerance, so anything random in the build
            // has to repeat itself.
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again.Get(clip.Name).Samples), $"{clip.Name} differs between builds");
        }
    }

    private static void AssertMastered(AudioClip clip)
    {
        float peak = 0;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v), $"{clip.Name} has a sample {v}");
            peak = Math.Max(peak, Math.Abs(v));
        }
        // The lower bound rejects a clip that is silent or nearly so; the upper one keeps headroom
        // below full scale.
        Assert.InRange(peak, 0.05f, 0.9f);
    }

    private static void AssertSumWithinRange(IEnumerable<AudioClip> clips)
    {
        var list = clips.ToList();
        // The buffer is as long as the longest clip, and shorter clips add nothing past their end.
        var sum = new float[list.Max(c => c.Samples.Length)];
        foreach (var c in list)
        {
            for (int i = 0; i < c.Samples.Length; i++)
            {
                sum[i] += c.Samples[i];
            }
        }
        Assert.All(sum, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void TheUnheardSetHasEveryClipTheGameAsksFor()
    {
        var unheard = GameSounds.Build(unheard: true);
        Assert.Equal(Sounds.Names.Order(), unheard.Names.Order());
        Assert.All(unheard.All, c => Assert.All(c.Samples, v => Assert.Equal(0f, v)));
    }

    [Fact]
    public void AClipKeepsItsLengthWhenItsSamplesGo()
    {
        // 22050 samples at 44100 per second last 0.5 s, and that length must survive once the
        // samples are dropped.
        var clip = new Gemfall.Platform.AudioClip("x", new float[22050], 44100);
        clip.DiscardSamples();
        Assert.Empty(clip.Samples);
        Assert.Equal(0.5f, clip.Length);
    }
}
