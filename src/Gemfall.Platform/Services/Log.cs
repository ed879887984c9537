namespace Gemfall.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Information and error lines: kept in memory for tests, written to the console when asked,
/// and appended to a log file in the data folder, each with its date and time. Every line is
/// one line: control characters in it (a stored name, a parser's message) are written as
/// escapes. The file is kept under <see cref="MaxFileBytes"/>: past it, it becomes NAME.old
/// (one older file is kept) and a new one starts. Safe to call from any thread.
/// </summary>
public sealed class Log
{
    public const long MaxFileBytes = 1 << 20;
    private const int MemoryLines = 2000;
    private readonly List<LogLine> lines = [];
    private readonly object gate = new();
    private readonly Queue<byte[]> unwritten = new();
    private readonly CappedFile? file;
    private readonly bool console;
    private bool failing;
    private int lost;

    public Log(string? path = null, bool console = false)
    {
        this.console = console;
        if (path is null)
        {
            return;
        }
        file = new CappedFile(path, MaxFileBytes, "log");
        try
        {
            if (file.Prepare() is { } said)
            {
                Error(said);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            if (console)
            {
                System.Console.Error.WriteLine($"gemfall: the log {path} cannot be written ({e.Message}); logging to the console only.");
            }
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// An error caused by <paramref name="cause"/>: the console and the kept lines get the short
    /// line with the exception's type and message; the file gets the whole exception under it,
    /// each of its lines dated and marked as going with the one above.
    /// </summary>
    public void Error(string text, Exception cause) =>
        Write(LogLevel.Error, $"{text}: {cause.GetType().Name}: {cause.Message}", cause.ToString());

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            return lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    private void Write(LogLevel level, string text, string? fileDetail = null)
    {
        text = DataFiles.Printable(text);
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count == MemoryLines)
            {
                lines.RemoveRange(0, MemoryLines / 4);
            }
            lines.Add(line);
            var time = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff}";
            var kind = level == LogLevel.Error ? "ERROR" : "info ";
            var stamped = $"{time} {kind} {text}";
            if (console)
            {
                (level == LogLevel.Error ? System.Console.Error : System.Console.Out).WriteLine(stamped);
            }
            if (file is not null)
            {
                var entry = new System.Text.StringBuilder(stamped).Append(Environment.NewLine);
                foreach (var detail in (fileDetail ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    entry.Append(time).Append("   |  ").Append(DataFiles.Printable(detail.TrimEnd('\r'))).Append(Environment.NewLine);
                }
                ToFile(System.Text.Encoding.UTF8.GetBytes(entry.ToString()));
            }
        }
    }

    /// <summary>
    /// Appends an entry, after any held back by an earlier failure. While the file refuses
    /// (a full disk), entries wait in memory and each new one tries again, so the lines about
    /// the failure itself reach the file once it can be written.
    /// </summary>
    private void ToFile(byte[] entry)
    {
        if (unwritten.Count == MemoryLines)
        {
            unwritten.Dequeue();
            lost++;
        }
        unwritten.Enqueue(entry);
        try
        {
            if (lost > 0)
            {
                file!.Append(System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} ERROR {lost} lines of this log could not be kept while it could not be written.{Environment.NewLine}"));
                lost = 0;
            }
            while (unwritten.TryPeek(out var next))
            {
                file!.Append(next);
                unwritten.Dequeue();
            }
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing && console)
            {
                System.Console.Error.WriteLine($"gemfall: the log {file!.Path} cannot be written ({e.Message}); its lines are held and tried again.");
            }
            failing = true;
        }
    }
}
