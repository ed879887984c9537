namespace Gemfall.Game;

/// <summary>Small building blocks for the synthesised clips. Everything here is deterministic.</summary>
internal static class Synth
{
    public const double TwoPi = Math.PI * 2;

    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double Semitones(double freq, double steps) => freq * Math.Pow(2, steps / 12.0);

    /// <summary>0 at 0, 1 at 1, flat at both ends, so ramps built from it never click.</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - (2 * x));
    }

    /// <summary>
    /// A partial with a short smooth attack and an exponential decay, added into the buffer.
    /// The attack keeps even bright sounds free of a hard edge.
    /// </summary>
    public static void AddPartial(float[] buffer, int rate, double start, double freq, double gain, double attack, double decay)
    {
        int first = Math.Max(0, (int)(start * rate));
        var osc = new Phasor(freq, rate, 0);
        double attackSamples = Math.Max(1, attack * rate);
        double fall = Math.Exp(-1.0 / (decay * rate));
        double level = gain;
        for (int i = first, n = 0; i < buffer.Length; i++, n++)
        {
            double env = n < attackSamples ? Smooth(n / attackSamples) : 1;
            buffer[i] += (float)(env * level * osc.Sin);
            osc.Step();
            level *= fall;
            if (level < gain * 1e-5)
            {
                break;
            }
        }
    }

    /// <summary>Fades the last part of a clip to exact silence so it never ends on a step.</summary>
    public static void FadeOut(float[] buffer, int rate, double seconds)
    {
        int n = Math.Min(buffer.Length, Math.Max(1, Samples(seconds, rate)));
        int from = buffer.Length - n;
        for (int i = 0; i < n; i++)
        {
            buffer[from + i] *= (float)Smooth(1 - ((i + 1) / (double)n));
        }
    }

    public static float Peak(float[] buffer)
    {
        float peak = 0;
        foreach (var s in buffer)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    public static double Rms(float[] buffer)
    {
        double sum = 0;
        foreach (var s in buffer)
        {
            sum += s * (double)s;
        }
        return buffer.Length == 0 ? 0 : Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales the clip so its loudest sample is exactly <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var current = Peak(buffer);
        if (current <= 0)
        {
            return;
        }
        Scale(buffer, peak / current);
    }

    public static void Scale(float[] buffer, float factor)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= factor;
        }
    }

    /// <summary>Seeded xorshift noise: the same seed gives the same hiss on every machine.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }

    /// <summary>A sine oscillator advanced by rotation: one multiply-add per step instead of a sine.</summary>
    public struct Phasor
    {
        private readonly double cosW;
        private readonly double sinW;

        public Phasor(double freq, int rate, long index)
        {
            double w = TwoPi * freq / rate;
            cosW = Math.Cos(w);
            sinW = Math.Sin(w);
            Sin = Math.Sin(w * index);
            Cos = Math.Cos(w * index);
        }

        public double Sin { get; private set; }

        public double Cos { get; private set; }

        public void Step()
        {
            double s = (Sin * cosW) + (Cos * sinW);
            Cos = (Cos * cosW) - (Sin * sinW);
            Sin = s;
        }
    }
}
