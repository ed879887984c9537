using System.Globalization;

namespace Gemfall.Game;

/// <summary>
/// The display's numbers as text, each value formatted once and kept: a score that changes with
/// every gem of a cascade would otherwise make a new string each time. A level makes the texts
/// its score can reach when it starts (<see cref="Prepare"/>).
/// </summary>
public static class NumberText
{
    /// <summary>Values from here on are formatted each time; no display shows them.</summary>
    public const int Limit = 1 << 20;

    private static readonly Lock Gate = new();
    private static string?[] texts = new string?[1024];

    public static string Of(long value)
    {
        if (value < 0 || value >= Limit)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        var i = (int)value;
        var t = texts;
        if (i >= t.Length)
        {
            // Played levels on several threads share the table; it only ever grows.
            lock (Gate)
            {
                if (i >= texts.Length)
                {
                    var bigger = new string?[Math.Min(Limit, Math.Max(i + 1, texts.Length * 2))];
                    Array.Copy(texts, bigger, texts.Length);
                    texts = bigger;
                }
                t = texts;
            }
        }
        return t[i] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>At most this many values are made ahead: a level file asking for a billion points gets no billion strings.</summary>
    public const int MostPrepared = 10_000;

    /// <summary>Formats every <paramref name="step"/>-th value up to <paramref name="to"/> now, ahead of play.</summary>
    public static void Prepare(int to, int step = 1)
    {
        step = Math.Max(1, step);
        var last = (long)Math.Min(to, step * (long)MostPrepared);
        for (var v = 0L; v <= last && v < Limit; v += step)
        {
            Of(v);
        }
    }
}
