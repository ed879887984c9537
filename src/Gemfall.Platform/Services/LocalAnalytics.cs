using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gemfall.Platform;

/// <summary>
/// The analytics service the game ships with: events are appended as JSON lines to
/// analytics.jsonl in the data folder and go nowhere else; without a data folder they are kept
/// in memory only, as the engine keeps its store and log. Events sent before collection is
/// switched either way are held in memory (the newest <see cref="QueueLimit"/>) and written
/// once it is switched on. The file is kept under <see cref="MaxFileBytes"/> as the log is:
/// past it, it becomes analytics.jsonl.old and a new one starts.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Held events at most; a service that never becomes ready must not grow without bound.</summary>
    public const int QueueLimit = 500;

    public const long MaxFileBytes = 1 << 20;

    private readonly Log log;
    private readonly object gate = new();
    private readonly Queue<string> queued = new();
    private readonly Queue<string> inMemory = new();
    private bool? collecting;
    private bool writeFailed;
    private CappedFile? file;

    /// <param name="dataDir">The data folder; null means there is none and nothing can be kept.</param>
    public LocalAnalytics(string? dataDir, Log log)
    {
        this.log = log;
        FilePath = dataDir is null ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>Where the events are kept, or null without a data folder.</summary>
    public string? FilePath { get; }

    /// <summary>Null until collection is switched on or off.</summary>
    public bool? Collecting
    {
        get
        {
            lock (gate)
            {
                return collecting;
            }
        }
    }

    /// <summary>The newest lines written while there is no data folder.</summary>
    public IReadOnlyList<string> MemoryLines
    {
        get
        {
            lock (gate)
            {
                return inMemory.ToArray();
            }
        }
    }

    public int Queued
    {
        get
        {
            lock (gate)
            {
                return queued.Count;
            }
        }
    }

    public Task<AnalyticsStatus> CheckAndFixDependenciesAsync() => Task.Run(Check);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            collecting = enabled;
            if (!enabled)
            {
                queued.Clear();
                return;
            }
            while (queued.TryDequeue(out var line))
            {
                Append(line);
            }
        }
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var line = Format(name, parameters, DateTime.UtcNow);
        lock (gate)
        {
            switch (collecting)
            {
                case true:
                    Append(line);
                    break;
                case null:
                    if (queued.Count == QueueLimit)
                    {
                        queued.Dequeue();
                    }
                    queued.Enqueue(line);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>One event as one line: {"time":…,"event":…,"params":{…}}, parameters in the order given.</summary>
    public static string Format(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        // Readable as it stands, Cyrillic included: the player may look into the file.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.IsNumber)
                {
                    w.WriteNumber(p.Name, p.Number);
                }
                else
                {
                    w.WriteString(p.Name, p.Text);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private AnalyticsStatus Check()
    {
        if (FilePath is null)
        {
            return AnalyticsStatus.Available;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".analytics-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return AnalyticsStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return AnalyticsStatus.UnavailableNotWritable;
        }
    }

    private void Append(string line)
    {
        if (FilePath is null)
        {
            if (inMemory.Count == QueueLimit)
            {
                inMemory.Dequeue();
            }
            inMemory.Enqueue(line);
            return;
        }
        if (writeFailed)
        {
            return;
        }
        try
        {
            if (file is null)
            {
                file = new CappedFile(FilePath, MaxFileBytes, "analytics file");
                if (file.Prepare() is { } said)
                {
                    log.Error(said);
                }
            }
            file.Append(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line for the first failure; the game goes on without its statistics.
            writeFailed = true;
            log.Error($"The analytics file {FilePath} cannot be written ({e.Message}); events are no longer kept.");
        }
    }
}
