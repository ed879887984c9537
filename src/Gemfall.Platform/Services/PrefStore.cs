using System.Text.Json;

namespace Gemfall.Platform;

/// <summary>
/// Texts and 32-bit integers by key, in one JSON file. Every write goes to disk at once: the
/// whole store is written to a temporary file that is then renamed over the old one, so a
/// crash at any moment leaves either the old file or the new one, never half of either.
/// An unreadable file is set aside with the time in its name and the store starts empty; a
/// file with a value that cannot be used is read for the rest and copied aside the same way,
/// since the next write would drop that value.
/// </summary>
public sealed class PrefStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool writeFailed;

    public PrefStore(string? path, Log log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }

    public int Writes { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    /// <summary>Writes the whole store now; false (and one error line) when the disk refuses.</summary>
    public bool Save()
    {
        Writes++;
        if (Path is null)
        {
            return true;
        }
        var tmp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // Flushed to the disk before the rename, so a power cut cannot leave the new name on empty blocks.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartObject("ints");
                    foreach (var key in ints.Keys.Order(StringComparer.Ordinal))
                    {
                        w.WriteNumber(key, ints[key]);
                    }
                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var key in strings.Keys.Order(StringComparer.Ordinal))
                    {
                        w.WriteString(key, strings[key]);
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                stream.Flush(true);
            }
            File.Move(tmp, Path, true);
            writeFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed)
            {
                log.Error($"Could not save the preferences to {Path}: {e.Message}");
            }
            writeFailed = true;
            return false;
        }
    }

    private void Load()
    {
        if (Path is null)
        {
            return;
        }
        // A temporary file left by a crash before its rename is stale: the real file is complete.
        try
        {
            if (File.Exists(Path + ".tmp"))
            {
                File.Delete(Path + ".tmp");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not remove the stale {Path}.tmp: {e.Message}");
        }
        if (!File.Exists(Path))
        {
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Set aside too: the next write would otherwise replace a file we never read.
            SetAside(e.Message);
            return;
        }
        try
        {
            if (!Parse(text))
            {
                KeepCopy("a value could not be used");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or InvalidCastException)
        {
            ints.Clear();
            strings.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>False when a value was skipped.</summary>
    private bool Parse(string text)
    {
        var whole = true;
        // A name given twice is refused: which of the two values counts would be a guess.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }
        if (root.TryGetProperty("ints", out var i) && i.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in i.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n))
                {
                    ints[p.Name] = n;
                }
                else
                {
                    log.Error($"The stored value of \"{p.Name}\" is not a whole number; it is ignored.");
                    whole = false;
                }
            }
        }
        if (root.TryGetProperty("strings", out var s) && s.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in s.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    strings[p.Name] = p.Value.GetString()!;
                }
                else
                {
                    log.Error($"The stored value of \"{p.Name}\" is not a text; it is ignored.");
                    whole = false;
                }
            }
        }
        return whole;
    }

    /// <summary>
    /// Copies the file as it stands beside it, named as a set-aside file, before a value the
    /// game cannot use is dropped by the next write. A copy identical to one already kept is not
    /// made again, so a bad value nobody replaces does not leave a new file at every start.
    /// </summary>
    public void KeepCopy(string why)
    {
        if (Path is null || !File.Exists(Path))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(Path);
            var dir = System.IO.Path.GetDirectoryName(Path)!;
            var name = System.IO.Path.GetFileName(Path);
            foreach (var earlier in Directory.EnumerateFiles(dir, name + ".broken-*"))
            {
                if (new FileInfo(earlier).Length == bytes.Length && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(bytes))
                {
                    log.Error($"The preferences at {Path} hold something that cannot be used ({why}); the file as it was is already kept as {earlier}.");
                    return;
                }
            }
            var aside = FreeAsideName();
            File.Copy(Path, aside, false);
            log.Error($"The preferences at {Path} hold something that cannot be used ({why}); the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preferences at {Path} hold something that cannot be used ({why}), and no copy could be kept ({e.Message}).");
        }
    }

    private string FreeAsideName()
    {
        var stamp = $"{Path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        // Never over an earlier broken file: each may hold the only copy of someone's progress.
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{stamp}-{n}";
        }
        return aside;
    }

    private void SetAside(string why)
    {
        var aside = FreeAsideName();
        try
        {
            File.Move(Path!, aside, false);
            log.Error($"The preferences at {Path} could not be read ({why}); kept as {aside}, starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preferences at {Path} could not be read ({why}) nor set aside ({e.Message}); starting from defaults.");
        }
    }
}
