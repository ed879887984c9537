using System.Diagnostics;
using System.Globalization;

namespace Gemfall.Desktop;

/// <summary>
/// For tools/measure: with GEMFALL_FRAME_LOG set to a file, one line for every drawn frame: its
/// time in milliseconds since start, then the bytes allocated since the last drawn frame on
/// the game thread and on all threads. Written as it goes, so a killed run keeps its lines;
/// the line is formatted into a buffer, so the log adds nothing to the figures it reports.
/// </summary>
internal sealed class FrameLog : IDisposable
{
    private readonly StreamWriter? writer;
    private readonly Stopwatch clock;
    private readonly char[] line = new char[80];
    private long gameThreadBytes;
    private long allBytes;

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
        gameThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        allBytes = GC.GetTotalAllocatedBytes(precise: true);
    }

    public void Drawn()
    {
        if (writer is null)
        {
            return;
        }
        var thread = GC.GetAllocatedBytesForCurrentThread();
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var span = line.AsSpan();
        clock.Elapsed.TotalMilliseconds.TryFormat(span, out var n, "F3", CultureInfo.InvariantCulture);
        span[n++] = ' ';
        (thread - gameThreadBytes).TryFormat(span[n..], out var k, provider: CultureInfo.InvariantCulture);
        n += k;
        span[n++] = ' ';
        (all - allBytes).TryFormat(span[n..], out k, provider: CultureInfo.InvariantCulture);
        n += k;
        span[n++] = '\n';
        writer.Write(span[..n]);
        // What the write itself allocated is the log's, not the frame's.
        gameThreadBytes = GC.GetAllocatedBytesForCurrentThread();
        allBytes = GC.GetTotalAllocatedBytes(precise: true);
    }

    public void Dispose() => writer?.Dispose();
}
