using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Gemfall.Platform;

/// <summary>Why the store's last save did not reach the disk.</summary>
public enum SaveProblem
{
    None,

    /// <summary>The disk (or the user's quota) is full.</summary>
    DiskFull,

    /// <summary>The system refused the write for another reason.</summary>
    Refused,

    /// <summary>The data folder cannot be written: nothing is tried.</summary>
    ReadOnlyFolder,

    /// <summary>Another copy of the game keeps this data folder: nothing is tried.</summary>
    OtherCopy,
}

/// <summary>
/// Texts and 32-bit integers by key, in one JSON file. Every write goes to disk at once: the
/// whole store is written to a temporary file of this process, flushed, renamed over the old
/// one and the folder flushed, so a crash at any moment leaves either the old file or the new
/// one, never half of either. A write that fails keeps every value in memory, says why in
/// <see cref="Problem"/>, and the next change writes them all.
/// Reading never follows a link, never opens anything but a regular file and never reads more
/// than <see cref="MaxFileBytes"/>: a file that cannot be read is set aside with the time in
/// its name and the store starts empty; a file with a value that cannot be used is read for the
/// rest and copied aside the same way, since the next write would drop that value.
/// </summary>
public sealed class PrefStore
{
    /// <summary>A saved game is a few kilobytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The top-level name of the digest the store writes with the values.</summary>
    private const string CheckName = "check";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly DataFolderAccess access;

    public PrefStore(string? path, Log log, DataFolderAccess access = DataFolderAccess.Writable)
    {
        Path = path;
        this.log = log;
        this.access = access;
        Problem = path is null ? SaveProblem.None : access switch
        {
            DataFolderAccess.ReadOnly => SaveProblem.ReadOnlyFolder,
            DataFolderAccess.InUse => SaveProblem.OtherCopy,
            _ => SaveProblem.None,
        };
        Load();
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }

    public int Writes { get; private set; }

    /// <summary>Why the values in memory are not all on the disk; None when they are.</summary>
    public SaveProblem Problem { get; private set; }

    /// <summary>Raised on the calling thread whenever <see cref="Problem"/> changes.</summary>
    public event Action<SaveProblem>? ProblemChanged;

    private bool MayWrite => Path is not null && access == DataFolderAccess.Writable;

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

    /// <summary>
    /// Writes the whole store now; true when it is on the disk. A failure is one error line
    /// when it starts (and when its cause changes), one information line when saving works again.
    /// </summary>
    public bool Save()
    {
        Writes++;
        if (Path is null)
        {
            return true;
        }
        if (!MayWrite)
        {
            return false;
        }
        // A name of this process's own: two writers never share a temporary file.
        var tmp = $"{Path}.tmp-{Environment.ProcessId}";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialise());
                // On the disk before the rename, so a power cut cannot leave the new name on empty blocks.
                stream.Flush(true);
            }
            File.Move(tmp, Path, true);
            DataFiles.FlushFolder(dir);
            SetProblem(SaveProblem.None, null);
            return true;
        }
        catch (Exception e)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // What is left is removed at the next start.
            }
            SetProblem(IsDiskFull(e) ? SaveProblem.DiskFull : SaveProblem.Refused, e.Message);
            return false;
        }
    }

    private void SetProblem(SaveProblem problem, string? why)
    {
        if (problem == Problem)
        {
            return;
        }
        var was = Problem;
        Problem = problem;
        if (problem == SaveProblem.None)
        {
            log.Info($"The preferences are saved to {Path} again; nothing was lost.");
        }
        else
        {
            log.Error($"Could not save the preferences to {Path} ({why}); the game keeps them in memory and tries again at the next change.");
        }
        if (was != problem)
        {
            ProblemChanged?.Invoke(problem);
        }
    }

    // ENOSPC and EDQUOT on Linux and macOS; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception e) =>
        e is IOException && e.HResult is 28 or 122 or 69 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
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
            w.WriteString(CheckName, Digest());
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A digest of every key and value, written with them, so that a value changed outside the
    /// game (a flipped byte, an edit) is noticed where the JSON itself still reads.
    /// </summary>
    private string Digest()
    {
        var text = new StringBuilder();
        foreach (var key in ints.Keys.Order(StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"i{key.Length}:{key}{ints[key]};");
        }
        foreach (var key in strings.Keys.Order(StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"s{key.Length}:{key}{strings[key].Length}:{strings[key]};");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private void Load()
    {
        if (Path is null)
        {
            return;
        }
        if (MayWrite)
        {
            RemoveStaleTemporaries();
        }
        var kind = DataFiles.Kind(Path);
        if (kind == FileKind.Missing)
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = DataFiles.ReadSmallFile(Path, MaxFileBytes);
        }
        catch (Exception e)
        {
            // Set aside too: the next write would otherwise replace a file we never read.
            SetAside(kind, e.Message);
            return;
        }
        var dropped = new List<string>();
        try
        {
            Parse(bytes, dropped);
        }
        catch (Exception e)
        {
            ints.Clear();
            strings.Clear();
            SetAside(kind, e.Message);
            return;
        }
        if (dropped.Count > 0)
        {
            const int named = 8;
            var what = string.Join("; ", dropped.Take(named)) + (dropped.Count > named ? $"; and {dropped.Count - named} more" : "");
            KeepCopy(what);
        }
    }

    /// <summary>A temporary file left by a crash before its rename is stale: the real file is complete.</summary>
    private void RemoveStaleTemporaries()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        var name = System.IO.Path.GetFileName(Path);
        if (!Directory.Exists(dir))
        {
            return;
        }
        try
        {
            foreach (var tmp in Directory.EnumerateFileSystemEntries(dir, name + ".tmp*"))
            {
                if (DataFiles.Kind(tmp) == FileKind.Regular)
                {
                    File.Delete(tmp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not remove a stale temporary file beside {Path} ({e.Message}).");
        }
    }

    /// <summary>Fills the store; every value left out is named in <paramref name="dropped"/>.</summary>
    private void Parse(byte[] bytes, List<string> dropped)
    {
        // A file saved as UTF-16 by a text editor reads as it did before; UTF-8 is what is written.
        ReadOnlyMemory<byte> utf8 = bytes;
        if (bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..])
        {
            var encoding = bytes[0] == 0xFF ? new UnicodeEncoding(false, true, true) : new UnicodeEncoding(true, true, true);
            utf8 = Encoding.UTF8.GetBytes(encoding.GetString(bytes, 2, bytes.Length - 2));
        }
        else if (bytes is [0xEF, 0xBB, 0xBF, ..])
        {
            utf8 = utf8[3..];
        }
        // A name given twice is refused: which of the two values counts would be a guess.
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowDuplicateProperties = false });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the file is not a JSON object");
        }
        string? check = null;
        foreach (var section in root.EnumerateObject())
        {
            var name = Name(section);
            switch (name)
            {
                case "ints" when section.Value.ValueKind == JsonValueKind.Object:
                    ReadSection(section.Value, "ints", dropped, (key, value) =>
                    {
                        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
                        {
                            ints[key] = n;
                            return null;
                        }
                        return "is not a whole number";
                    });
                    break;
                case "strings" when section.Value.ValueKind == JsonValueKind.Object:
                    ReadSection(section.Value, "strings", dropped, (key, value) =>
                    {
                        if (value.ValueKind != JsonValueKind.String)
                        {
                            return "is not a text";
                        }
                        strings[key] = value.GetString()!;
                        return null;
                    });
                    break;
                case CheckName when section.Value.ValueKind == JsonValueKind.String:
                    check = section.Value.GetString();
                    break;
                default:
                    dropped.Add($"\"{Quote(section)}\" is {(name is "ints" or "strings" ? "not a map of values" : "not part of a saved game")}");
                    break;
            }
        }
        // Files written before the digest have none; those are taken as they are.
        if (check is not null && dropped.Count == 0 && check != Digest())
        {
            dropped.Add("the values do not match the check written with them (changed outside the game or damaged; they are used as they read)");
        }
    }

    private static void ReadSection(JsonElement section, string what, List<string> dropped, Func<string, JsonElement, string?> take)
    {
        foreach (var p in section.EnumerateObject())
        {
            string key;
            try
            {
                key = p.Name;
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _ = p.Value.GetString();
                }
            }
            catch (InvalidOperationException)
            {
                dropped.Add($"{what} \"{Quote(p)}\" is not UTF-8 text");
                continue;
            }
            if (take(key, p.Value) is { } why)
            {
                dropped.Add($"{what} \"{Quote(p)}\" {why}");
            }
        }
    }

    private static string? Name(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The name as stored, safe for a log line whatever bytes it holds.</summary>
    private static string Quote(JsonProperty p) => DataFiles.Printable(JsonMarshal.GetRawUtf8PropertyName(p));

    /// <summary>
    /// Copies the file as it stands beside it, named as a set-aside file, before a value the
    /// game cannot use is dropped by the next write; one error line says what and where. A copy
    /// identical to one already kept is not made again, so a bad value nobody replaces does not
    /// leave a new file at every start.
    /// </summary>
    public void KeepCopy(string why)
    {
        why = DataFiles.Printable(why);
        if (Path is null || DataFiles.Kind(Path) != FileKind.Regular)
        {
            log.Error($"The preferences{(Path is null ? "" : $" at {Path}")} hold something that cannot be used ({why}).");
            return;
        }
        if (!MayWrite)
        {
            log.Error($"The preferences at {Path} hold something that cannot be used ({why}); the file is left as it is.");
            return;
        }
        try
        {
            var bytes = DataFiles.ReadSmallFile(Path, MaxFileBytes);
            var dir = System.IO.Path.GetDirectoryName(Path)!;
            var name = System.IO.Path.GetFileName(Path);
            foreach (var earlier in Directory.EnumerateFiles(dir, name + ".broken-*"))
            {
                if (DataFiles.Kind(earlier) == FileKind.Regular && new FileInfo(earlier).Length == bytes.Length
                    && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(bytes))
                {
                    log.Error($"The preferences at {Path} hold something that cannot be used ({why}); the file as it was is already kept as {earlier}.");
                    return;
                }
            }
            var aside = DataFiles.AsideName(Path);
            File.WriteAllBytes(aside, bytes);
            log.Error($"The preferences at {Path} hold something that cannot be used ({why}); the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preferences at {Path} hold something that cannot be used ({why}), and no copy could be kept ({e.Message}).");
        }
    }

    private void SetAside(FileKind kind, string why)
    {
        why = DataFiles.Printable(why);
        if (!MayWrite)
        {
            log.Error($"The preferences at {Path} could not be read ({why}); the file is left as it is, starting from defaults.");
            return;
        }
        if (DataFiles.SetAside(Path!, kind) is { } aside)
        {
            log.Error($"The preferences at {Path} could not be read ({why}); kept as {aside}, starting from defaults.");
        }
        else
        {
            log.Error($"The preferences at {Path} could not be read ({why}) nor set aside; starting from defaults.");
        }
    }
}
