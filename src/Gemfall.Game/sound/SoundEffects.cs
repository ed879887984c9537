namespace Gemfall.Game;

/// <summary>The short effects. Each returns mono samples at the given rate, already mastered.</summary>
internal static class SoundEffects
{
    // Peaks chosen against the music (about -18 dBFS RMS). The crash is lower because a line of
    // five starts five of them in the same frame: five in phase still peak at 0.9.
    public const float TouchPeak = 0.35f;
    public const float MovePeak = 0.4f;
    public const float CrashPeak = 0.18f;
    public const float WinPeak = 0.6f;
    public const float CoinPeak = 0.45f;
    public const float RefusePeak = 0.45f;

    /// <summary>A soft wooden tick: two damped sines, no noise, so it stays gentle when tapped fast.</summary>
    public static float[] Touch(int rate)
    {
        var b = new float[Synth.Samples(0.03, rate)];
        Synth.AddPartial(b, rate, 0, 1250, 1.0, 0.0008, 0.0055);
        Synth.AddPartial(b, rate, 0, 2710, 0.35, 0.0006, 0.0030);
        Synth.AddPartial(b, rate, 0, 620, 0.30, 0.0015, 0.0080);
        Synth.FadeOut(b, rate, 0.008);
        Synth.Normalize(b, TouchPeak);
        return b;
    }

    /// <summary>Noise through a band-pass whose centre rises, under a swell that rises and falls.</summary>
    public static float[] Move(int rate)
    {
        var b = new float[Synth.Samples(0.15, rate)];
        var noise = new Synth.Noise(0x5EED0001);
        double low = 0, band = 0, low2 = 0, band2 = 0;
        const double damping = 0.9;
        for (int i = 0; i < b.Length; i++)
        {
            double x = i / (double)b.Length;
            double centre = 350 * Math.Pow(2600 / 350.0, x);
            double f = 2 * Math.Sin(Math.PI * centre / rate);
            double input = noise.Next();
            // Two cascaded state-variable stages: a rounder band than one stage gives.
            low += f * band;
            double high = input - low - (damping * band);
            band += f * high;
            low2 += f * band2;
            double high2 = band - low2 - (damping * band2);
            band2 += f * high2;
            double swell = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.75)), 2);
            b[i] = (float)(swell * (band2 + (0.25 * low2)));
        }
        Synth.Normalize(b, MovePeak);
        return b;
    }

    /// <summary>
    /// Glass: inharmonic partials (the modes of a free bar), the higher ones dying first.
    /// <paramref name="semitones"/> shifts the pitch for the variants.
    /// </summary>
    public static float[] Crash(int rate, double semitones)
    {
        var b = new float[Synth.Samples(0.35, rate)];
        double f0 = Synth.Semitones(Synth.Midi(84), semitones); // C6
        (double Ratio, double Gain, double Decay)[] modes =
        [
            (1.000, 1.00, 0.110),
            (2.756, 0.55, 0.060),
            (5.404, 0.28, 0.035),
            (8.933, 0.12, 0.020),
        ];
        foreach (var (ratio, gain, decay) in modes)
        {
            double f = f0 * ratio;
            if (f < rate * 0.45)
            {
                Synth.AddPartial(b, rate, 0, f, gain, 0.0015, decay);
            }
        }
        // A quiet second strike an octave up gives the shimmer of a struck glass.
        Synth.AddPartial(b, rate, 0.012, f0 * 2.003, 0.22, 0.002, 0.08);
        Synth.FadeOut(b, rate, 0.04);
        Synth.Normalize(b, CrashPeak);
        return b;
    }

    /// <summary>C major arpeggio on a bell, the top note ringing over a soft chord.</summary>
    public static float[] Win(int rate)
    {
        var b = new float[Synth.Samples(1.5, rate)];
        double[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Bell(b, rate, k * 0.13, Synth.Midi(notes[k]), last ? 1.0 : 0.8, last ? 0.55 : 0.32);
        }
        foreach (var n in new double[] { 64, 67, 72 })
        {
            Bell(b, rate, 0.39, Synth.Midi(n), 0.35, 0.5);
        }
        Synth.FadeOut(b, rate, 0.25);
        Synth.Normalize(b, WinPeak);
        return b;
    }

    /// <summary>Two quick bright notes a fourth apart.</summary>
    public static float[] Coin(int rate)
    {
        var b = new float[Synth.Samples(0.3, rate)];
        Bright(b, rate, 0, 0.075, Synth.Midi(83), 0.8); // B5
        Bright(b, rate, 0.07, 0.23, Synth.Midi(88), 1.0); // E6
        Synth.FadeOut(b, rate, 0.03);
        Synth.Normalize(b, CoinPeak);
        return b;
    }

    /// <summary>Two detuned low saws, softened by a steep harmonic roll-off: a buzz, not a blare.</summary>
    public static float[] Refuse(int rate)
    {
        var b = new float[Synth.Samples(0.25, rate)];
        const int harmonics = 9;
        double[] fundamentals = [98, 92.5];
        var osc = new Synth.Phasor[fundamentals.Length * harmonics];
        var gains = new double[osc.Length];
        for (int k = 0; k < osc.Length; k++)
        {
            int h = (k % harmonics) + 1;
            osc[k] = new Synth.Phasor(fundamentals[k / harmonics] * h, rate, 0);
            gains[k] = 1 / Math.Pow(h, 1.6);
        }
        double attack = 0.015 * rate;
        for (int i = 0; i < b.Length; i++)
        {
            double v = 0;
            for (int k = 0; k < osc.Length; k++)
            {
                v += gains[k] * osc[k].Sin;
                osc[k].Step();
            }
            double env = i < attack ? Synth.Smooth(i / attack) : 1;
            b[i] = (float)(v * env * (1 - (0.3 * i / b.Length)));
        }
        Synth.FadeOut(b, rate, 0.08);
        Synth.Normalize(b, RefusePeak);
        return b;
    }

    private static void Bell(float[] b, int rate, double start, double freq, double gain, double decay)
    {
        Synth.AddPartial(b, rate, start, freq, gain, 0.004, decay);
        Synth.AddPartial(b, rate, start, freq * 2.0, gain * 0.35, 0.003, decay * 0.55);
        Synth.AddPartial(b, rate, start, freq * 2.76, gain * 0.18, 0.003, decay * 0.3);
        Synth.AddPartial(b, rate, start, freq * 5.40, gain * 0.06, 0.002, decay * 0.15);
    }

    private static void Bright(float[] b, int rate, double start, double length, double freq, double gain)
    {
        int first = Synth.Samples(start, rate);
        int n = Math.Min(b.Length - first, Synth.Samples(length, rate));
        double attack = 0.002 * rate;
        double release = 0.02 * rate;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double p = Synth.TwoPi * freq * t;
            double v = Math.Sin(p) + (0.3 * Math.Sin(3 * p)) + (0.12 * Math.Sin(2 * p));
            double env = Math.Exp(-t / (length * 0.6));
            if (i < attack)
            {
                env *= Synth.Smooth(i / attack);
            }
            if (i > n - release)
            {
                env *= Synth.Smooth((n - i) / release);
            }
            b[first + i] += (float)(gain * env * v);
        }
    }
}
