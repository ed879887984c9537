namespace Gemfall.Platform;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Information and error lines: kept in memory for tests, written to the console when asked,
/// and appended to a log file in the data folder. Safe to call from any thread.
/// </summary>
public sealed class Log
{
    private const int MemoryLines = 2000;
    private const long MaxFileBytes = 1 << 20;
    private readonly List<LogLine> lines = [];
    private readonly object gate = new();
    private readonly string? path;
    private readonly bool console;
    private bool fileFailed;

    public Log(string? path = null, bool console = false)
    {
        this.path = path;
        this.console = console;
        if (path is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // One previous run is kept; the file never grows without bound.
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                {
                    File.Move(path, path + ".old", true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileFailed = true;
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
    /// line with the exception's type and message; the file gets the whole exception under it.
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
        // Lines quote outside text (a stored name, a parser's message about a broken file);
        // half a surrogate pair in one would make the file's UTF-8 writer throw.
        text = WellFormed(text);
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count == MemoryLines)
            {
                lines.RemoveRange(0, MemoryLines / 4);
            }
            lines.Add(line);
            var stamped = $"{DateTime.Now:HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "info ")} {text}";
            if (console)
            {
                (level == LogLevel.Error ? System.Console.Error : System.Console.Out).WriteLine(stamped);
            }
            if (path is not null && !fileFailed)
            {
                try
                {
                    File.AppendAllText(path, fileDetail is null
                        ? stamped + Environment.NewLine
                        : stamped + Environment.NewLine + WellFormed(fileDetail) + Environment.NewLine);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    fileFailed = true;
                }
            }
        }
    }

    private static string WellFormed(string text) =>
        text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0
            ? System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text))
            : text;
}
