namespace Gemfall.Game;

/// <summary>
/// The background tune: 16 bars at 75 beats a minute (51.2 s), soft pads, a bass, a pentatonic
/// bell melody with echoes, and an arpeggio in the second half. Every note is rendered on a
/// circle of exactly 16 bars, so tails that run past the end sound at the start and the loop
/// has no seam.
/// </summary>
internal static class Music
{
    public const int Bars = 16;
    public const int BeatsPerBar = 4;
    public const double BeatSeconds = 0.8;
    public const double TargetRms = 0.1259; // -18 dBFS
    public const float PeakLimit = 0.85f;

    private enum Voice
    {
        Pad,
        Bass,
        Bell,
    }

    // Start and hold in samples; Length includes the release, Decay is in seconds.
    private readonly record struct Note(long Start, long Hold, long Length, double Freq, double Gain, Voice Voice, double Decay);

    // One chord every two bars: pad voicing, bass root. Ends on a suspended G that leans back into C.
    private static readonly (int[] Pad, int Bass)[] Chords =
    [
        ([55, 60, 64, 71], 48), // Cmaj7
        ([55, 60, 64, 69], 45), // Am7
        ([53, 57, 60, 64], 41), // Fmaj7
        ([55, 59, 62, 64], 43), // G6
        ([55, 60, 62, 64], 48), // Cadd9
        ([52, 55, 59, 62], 40), // Em7
        ([53, 57, 60, 67], 41), // Fmaj9
        ([55, 60, 62, 67], 43), // Gsus4
    ];

    // Beat, length in beats, note: C major pentatonic only, so nothing ever clashes with a pad.
    private static readonly (double Beat, double Beats, int Note)[] Melody =
    [
        (0, 2, 76), (2, 1, 79), (3, 1, 81), (4, 3, 79), (7, 1, 76),
        (8, 2, 76), (10, 1, 74), (11, 1, 72), (12, 4, 69),
        (16, 1, 69), (17, 1, 72), (18, 2, 74), (20, 2, 76), (22, 2, 72),
        (24, 2, 74), (26, 1, 76), (27, 1, 79), (28, 4, 74),
        (32, 2, 79), (34, 1, 81), (35, 1, 79), (36, 3, 76), (39, 1, 74),
        (40, 2, 76), (42, 2, 79), (44, 4, 74),
        (48, 1, 72), (49, 1, 74), (50, 2, 76), (52, 2, 81), (54, 2, 79),
        (56, 2, 76), (58, 1, 74), (59, 1, 72), (60, 3, 74),
    ];

    private static readonly int[] ArpOrder = [0, 2, 1, 3, 2, 1, 3, 2];

    public static float[] Render(int rate)
    {
        int beat = BeatSamples(rate);
        long total = (long)Bars * BeatsPerBar * beat;
        var notes = Compose(rate, beat);
        var output = new float[total];
        // One segment per beat, a fixed count: the result does not depend on the core count.
        int segments = Bars * BeatsPerBar;
        Parallel.For(0, segments, Workers.Options, () => new double[beat], (s, _, acc) =>
        {
            long from = (long)s * beat;
            Array.Clear(acc);
            foreach (var n in notes)
            {
                // A note that runs past the end is heard again, wrapped, at the start.
                for (long wrap = 0; wrap <= total; wrap += total)
                {
                    long a = Math.Max(from + wrap, n.Start);
                    long b = Math.Min(from + beat + wrap, n.Start + n.Length);
                    if (a < b)
                    {
                        RenderNote(n, rate, a - n.Start, b - n.Start, acc, (int)(a - wrap - from));
                    }
                }
            }
            for (int i = 0; i < beat; i++)
            {
                output[from + i] = (float)acc[i];
            }
            return acc;
        }, _ => { });
        Master(output);
        return output;
    }

    private static int BeatSamples(int rate) => (int)Math.Round(BeatSeconds * rate);

    private static List<Note> Compose(int rate, int beat)
    {
        var notes = new List<Note>();
        long bar = (long)beat * BeatsPerBar;
        for (int c = 0; c < Chords.Length; c++)
        {
            var (pad, bass) = Chords[c];
            long start = c * 2 * bar;
            foreach (var p in pad)
            {
                long hold = 2 * bar;
                notes.Add(new Note(start, hold, hold + Synth.Samples(1.8, rate), Synth.Midi(p), 0.2, Voice.Pad, 0));
            }
            for (int b = 0; b < 2; b++)
            {
                long hold = bar - (beat / 4);
                notes.Add(new Note(start + (b * bar), hold, hold + Synth.Samples(0.5, rate), Synth.Midi(bass), 0.34, Voice.Bass, 2.5));
            }
            // Arpeggio an octave above the pad, in the second half only, for a change of texture.
            if (c >= Chords.Length / 2)
            {
                for (int b = 0; b < 2 * BeatsPerBar * 2; b++)
                {
                    int tone = pad[ArpOrder[b % ArpOrder.Length]] + 12;
                    long at = start + (b * beat / 2);
                    double gain = b % 2 == 0 ? 0.09 : 0.065;
                    notes.Add(Bell(rate, at, Synth.Midi(tone), gain, 0.45));
                }
            }
        }
        foreach (var (at, _, note) in Melody)
        {
            long start = (long)Math.Round(at * beat);
            double f = Synth.Midi(note);
            notes.Add(Bell(rate, start, f, 0.36, 0.95));
            // Dotted-eighth echoes, quieter and duller, give the melody room without a reverb pass.
            notes.Add(Bell(rate, start + (beat * 3 / 4), f, 0.11, 0.7));
            notes.Add(Bell(rate, start + (beat * 3 / 2), f, 0.04, 0.6));
        }
        long totalLength = (long)Bars * BeatsPerBar * beat;
        for (int i = 0; i < notes.Count; i++)
        {
            notes[i] = notes[i] with { Start = notes[i].Start % totalLength };
        }
        return notes;
    }

    private static Note Bell(int rate, long start, double freq, double gain, double decay)
    {
        long length = Synth.Samples(decay * 4.5, rate);
        return new Note(start, length, length, freq, gain, Voice.Bell, decay);
    }

    private static void RenderNote(in Note n, int rate, long i0, long i1, double[] acc, int dst)
    {
        switch (n.Voice)
        {
            case Voice.Pad:
                RenderPad(n, rate, i0, i1, acc, dst);
                break;
            case Voice.Bass:
                RenderBass(n, rate, i0, i1, acc, dst);
                break;
            default:
                RenderBell(n, rate, i0, i1, acc, dst);
                break;
        }
    }

    /// <summary>Three slightly detuned oscillators with weak second and third harmonics, slow swell.</summary>
    private static void RenderPad(in Note n, int rate, long i0, long i1, double[] acc, int dst)
    {
        Span<Synth.Phasor> osc = [new(n.Freq * 0.9975, rate, i0), new(n.Freq, rate, i0), new(n.Freq * 1.0031, rate, i0)];
        double attack = 1.2 * rate;
        double release = n.Length - n.Hold;
        double gain = n.Gain / 3;
        for (long i = i0; i < i1; i++, dst++)
        {
            double v = 0;
            for (int k = 0; k < osc.Length; k++)
            {
                double s = osc[k].Sin;
                double c = osc[k].Cos;
                v += s + (0.3 * 2 * s * c) + (0.08 * s * (3 - (4 * s * s)));
                osc[k].Step();
            }
            double env = i < attack ? Synth.Smooth(i / attack) : 1;
            if (i >= n.Hold)
            {
                env *= Synth.Smooth(1 - ((i - n.Hold) / release));
            }
            acc[dst] += gain * env * v;
        }
    }

    private static void RenderBass(in Note n, int rate, long i0, long i1, double[] acc, int dst)
    {
        var osc = new Synth.Phasor(n.Freq, rate, i0);
        double attack = 0.08 * rate;
        double release = n.Length - n.Hold;
        double fall = Math.Exp(-1.0 / (n.Decay * rate));
        double level = Math.Exp(-i0 / (n.Decay * rate));
        for (long i = i0; i < i1; i++, dst++)
        {
            double s = osc.Sin;
            double v = s + (0.2 * 2 * s * osc.Cos);
            osc.Step();
            double env = level * (i < attack ? Synth.Smooth(i / attack) : 1);
            if (i >= n.Hold)
            {
                env *= Synth.Smooth(1 - ((i - n.Hold) / release));
            }
            level *= fall;
            acc[dst] += n.Gain * env * v;
        }
    }

    /// <summary>A soft mallet bell: partials at 1, 2 and a stretched 4, upper ones fading faster.</summary>
    private static void RenderBell(in Note n, int rate, long i0, long i1, double[] acc, int dst)
    {
        var p1 = new Synth.Phasor(n.Freq, rate, i0);
        var p2 = new Synth.Phasor(n.Freq * 2, rate, i0);
        var p4 = new Synth.Phasor(n.Freq * 3.99, rate, i0);
        double tau = n.Decay * rate;
        double f1 = Math.Exp(-1.0 / tau), f2 = Math.Exp(-1.0 / (tau * 0.45)), f4 = Math.Exp(-1.0 / (tau * 0.18));
        double l1 = Math.Exp(-i0 / tau), l2 = Math.Exp(-i0 / (tau * 0.45)), l4 = Math.Exp(-i0 / (tau * 0.18));
        // A 15 ms attack: a mallet on felt, not a click.
        double attack = 0.015 * rate;
        double fade = 0.3 * rate;
        for (long i = i0; i < i1; i++, dst++)
        {
            double v = (l1 * p1.Sin) + (0.28 * l2 * p2.Sin) + (0.07 * l4 * p4.Sin);
            p1.Step();
            p2.Step();
            p4.Step();
            l1 *= f1;
            l2 *= f2;
            l4 *= f4;
            double env = i < attack ? Synth.Smooth(i / attack) : 1;
            long left = n.Length - i;
            if (left < fade)
            {
                env *= Synth.Smooth(left / fade);
            }
            acc[dst] += n.Gain * env * v;
        }
    }

    /// <summary>Sets the loudness; the limiter is memoryless, so it cannot put a seam in the loop.</summary>
    private static void Master(float[] output)
    {
        var rms = Synth.Rms(output);
        if (rms <= 0)
        {
            return;
        }
        Synth.Scale(output, (float)(TargetRms / rms));
        const float knee = 0.6f;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = Math.Abs(x);
            if (a > knee)
            {
                float over = (a - knee) / (PeakLimit - knee);
                output[i] = MathF.CopySign(knee + ((PeakLimit - knee) * MathF.Tanh(over)), x);
            }
        }
    }
}
