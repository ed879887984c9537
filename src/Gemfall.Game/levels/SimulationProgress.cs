using System.Diagnostics;
using System.Globalization;

namespace Gemfall.Game;

/// <summary>
/// Shows how far the level simulator has got. On a terminal it is one line redrawn in place, a bar
/// with the level being played and the time left, cleared before each row of the table; to a
/// file or a pipe it is one plain line per level done.
/// </summary>
public sealed class SimulationProgress(TextWriter writer, bool terminal)
{
    private const int BarWidth = 30;
    private readonly Stopwatch clock = new();
    private int total;
    private int levels;
    private bool shown;
    private int levelsDone;
    private long lastDrawn = -1000;

    /// <summary>A bar on standard error when that is a terminal, plain lines there otherwise.</summary>
    public static SimulationProgress ForConsole() =>
        new(Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") != "dumb");

    internal void Start(int plays, int levelCount)
    {
        total = plays;
        levels = levelCount;
        clock.Restart();
    }

    internal void Report(int done, int level, int finishedLevels)
    {
        var left = done == 0 ? "" : Duration(clock.Elapsed * ((total - done) / (double)done));
        if (!terminal)
        {
            for (; levelsDone < finishedLevels; levelsDone++)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulate: {levelsDone + 1} of {levels} levels done, {done} of {total} plays, {left} left"));
            }
            writer.Flush();
            return;
        }
        // Ten redraws a second are plenty, but the last one always shows.
        var now = clock.ElapsedMilliseconds;
        if (now - lastDrawn < 100 && done < total)
        {
            return;
        }
        lastDrawn = now;
        var filled = total == 0 ? BarWidth : done * BarWidth / total;
        writer.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] level {level} of {levels}, {done}/{total} plays, {left} left\u001b[K"));
        writer.Flush();
        shown = true;
    }

    internal void Clear()
    {
        if (shown)
        {
            writer.Write("\r\u001b[K");
            writer.Flush();
            shown = false;
            lastDrawn = -1000;
        }
    }

    internal void Finish()
    {
        Clear();
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulate: {total} plays in {Duration(clock.Elapsed)}"));
        writer.Flush();
    }

    private static string Duration(TimeSpan t) =>
        t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}
