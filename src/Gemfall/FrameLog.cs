using System.Diagnostics;
using System.Globalization;

namespace Gemfall.Desktop;

/// <summary>
/// For tools/measure: with GEMFALL_FRAME_LOG set to a file, the time of every drawn frame, in
/// milliseconds since start, one a line. Written as it goes, so a killed run keeps its lines.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly Stopwatch clock;

    public FrameLog(Stopwatch clock)
    {
        this.clock = clock;
        var path = Environment.GetEnvironmentVariable("GEMFALL_FRAME_LOG");
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        try
        {
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"gemfall: the frame log {path} cannot be written: {e.Message}");
        }
    }

    public void Drawn() => writer?.WriteLine(clock.Elapsed.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture));

    public void Dispose() => writer?.Dispose();
}
