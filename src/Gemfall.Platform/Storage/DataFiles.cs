using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Gemfall.Platform;

/// <summary>What a name in the data folder is, looked at without following a link or opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    Device,
    Socket,
    Other,
}

/// <summary>Whether this process may change the data folder.</summary>
public enum DataFolderAccess
{
    /// <summary>This process holds the folder's lock and writes to it.</summary>
    Writable,

    /// <summary>The folder can be read but not written: it is played from memory and left as it is.</summary>
    ReadOnly,

    /// <summary>Another copy of the game holds the folder's lock: read, played from memory, left to that copy.</summary>
    InUse,
}

/// <summary>
/// The file-system calls the store, the log and the statistics share: the kind of a name,
/// reading a file no larger than a limit, flushing a folder, naming a file set aside.
/// </summary>
public static partial class DataFiles
{
    /// <summary>Looks at a name without opening it: opening a FIFO for reading waits for a writer that may never come.</summary>
    public static FileKind Kind(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // The runtime's own stat, whose layout it defines the same on every Unix: flags, then mode.
            Span<byte> status = stackalloc byte[512];
            if (LStat(path, ref MemoryMarshal.GetReference(status)) != 0)
            {
                return File.Exists(path) || Directory.Exists(path) ? FileKind.Other : FileKind.Missing;
            }
            var mode = BitConverter.ToInt32(status[4..8]) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.SymbolicLink,
                0x1000 => FileKind.Fifo,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        try
        {
            var attributes = File.GetAttributes(path);
            return attributes.HasFlag(FileAttributes.ReparsePoint) ? FileKind.SymbolicLink
                : attributes.HasFlag(FileAttributes.Directory) ? FileKind.Directory
                : attributes.HasFlag(FileAttributes.Device) ? FileKind.Device
                : FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>How a log line names a kind: "a FIFO", "a folder".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link (links are not followed)",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="limit"/> bytes, read without trusting
    /// its stated length; an <see cref="IOException"/> naming the cause for anything else.
    /// </summary>
    public static byte[] ReadSmallFile(string path, int limit)
    {
        var kind = Kind(path);
        if (kind != FileKind.Regular)
        {
            throw new IOException($"it is {Describe(kind)}");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > limit)
        {
            throw new IOException($"it is {Size(length)}, more than the {Size(limit)} the game reads");
        }
        using var bytes = new MemoryStream((int)length);
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + n > limit)
            {
                throw new IOException($"it holds more than the {Size(limit)} the game reads");
            }
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 30):0.#} GiB"),
        >= 1L << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 20):0.#} MiB"),
        >= 1L << 10 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 10):0.#} KiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
    };

    /// <summary>
    /// Flushes a folder's entries to the disk, so that a rename done in it survives a power cut.
    /// Only where the system allows it (not on Windows); a failure is not worth a line.
    /// </summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = Open(dir, 0x0010 /* read only, close on exec */, 0);
        if (fd < 0)
        {
            return;
        }
        _ = FSync(fd);
        _ = Close(fd);
    }

    /// <summary>
    /// A free name beside <paramref name="path"/> for a file set aside: NAME.broken-YYYYMMDD-HHMMSS,
    /// with -2, -3 ... when that is taken; never over an earlier one, which may hold the only copy.
    /// </summary>
    public static string AsideName(string path)
    {
        var stamp = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (var n = 2; Kind(aside) != FileKind.Missing; n++)
        {
            aside = $"{stamp}-{n}";
        }
        return aside;
    }

    /// <summary>
    /// Moves a name that is not a regular file out of the way (the link itself, never what it
    /// points at); the new name, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, FileKind kind)
    {
        var aside = AsideName(path);
        try
        {
            if (kind == FileKind.Directory)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, false);
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Text read from a file, made safe for one log line: control characters and bytes that are
    /// not UTF-8 written as escapes, so a stored name cannot start a line of its own.
    /// </summary>
    public static string Printable(ReadOnlySpan<byte> utf8)
    {
        var text = new StringBuilder(utf8.Length);
        while (!utf8.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(utf8, out var rune, out var used);
            if (status != System.Buffers.OperationStatus.Done)
            {
                for (var i = 0; i < Math.Max(1, used); i++)
                {
                    text.Append(CultureInfo.InvariantCulture, $"\\x{utf8[i]:X2}");
                }
                utf8 = utf8[Math.Max(1, used)..];
                continue;
            }
            AppendPrintable(text, rune);
            utf8 = utf8[used..];
        }
        return text.ToString();
    }

    /// <summary>The same for text already decoded.</summary>
    public static string Printable(string text)
    {
        var needs = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (NeedsEscape(rune))
            {
                needs = true;
                break;
            }
        }
        if (!needs && text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]) && !(i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1])))
            {
                // Half a pair would make the log file's UTF-8 writer throw.
                result.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:X4}");
                continue;
            }
            var rune = System.Text.Rune.GetRuneAt(text, i);
            AppendPrintable(result, rune);
            i += rune.Utf16SequenceLength - 1;
        }
        return result.ToString();
    }

    private static bool NeedsEscape(System.Text.Rune rune) =>
        System.Text.Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029;

    private static void AppendPrintable(StringBuilder text, System.Text.Rune rune)
    {
        if (!NeedsEscape(rune))
        {
            text.Append(rune.ToString());
            return;
        }
        text.Append(rune.Value switch
        {
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ => string.Create(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}"),
        });
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, ref byte status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string path, int flags, int mode);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FSync")]
    private static partial int FSync(nint fd);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Close")]
    private static partial int Close(nint fd);
}

/// <summary>
/// A file lines are appended to, kept under a size: past it, it becomes NAME.old (one older
/// file is kept) and a new one starts. Not safe for threads: its owner locks around it.
/// </summary>
public sealed class CappedFile(string path, long cap, string what)
{
    private long? size;

    public string Path => path;

    /// <summary>
    /// Makes sure the name is a regular file or free: anything else (a FIFO would hold the game
    /// until something reads it) is set aside. Returns the line that says so, or null; throws
    /// an <see cref="IOException"/> when it cannot be moved.
    /// </summary>
    public string? Prepare()
    {
        var kind = DataFiles.Kind(path);
        string? said = null;
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            var aside = DataFiles.SetAside(path, kind) ?? throw new IOException($"it is {DataFiles.Describe(kind)} and could not be set aside");
            said = $"The {what} {path} was {DataFiles.Describe(kind)}; it is kept as {aside} and a new one is started.";
            kind = FileKind.Missing;
        }
        size = kind == FileKind.Regular ? new FileInfo(path).Length : 0;
        return said;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (size is null)
        {
            Prepare();
        }
        if (size > 0 && size + bytes.Length > cap)
        {
            File.Move(path, path + ".old", true);
            size = 0;
        }
        using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            stream.Write(bytes);
        }
        size += bytes.Length;
    }
}

/// <summary>The data folder a run uses: where it is, what this process may do with it, and why not more.</summary>
public readonly record struct DataFolder(string? Dir, DataFolderAccess Access, string? Problem)
{
    /// <summary>The folder when this process may write to it.</summary>
    public string? WritableDir => Access == DataFolderAccess.Writable ? Dir : null;

    /// <summary>
    /// Makes the folder where it is missing and takes its lock. A folder that can be read but not
    /// written is still used, for reading; one that cannot be made is none (null), and the game
    /// runs from memory.
    /// </summary>
    public static DataFolder Prepare(string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new(null, DataFolderAccess.Writable, $"The data folder {dir} cannot be used ({e.Message}); nothing will be saved this session.");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(full))
            {
                return new(null, DataFolderAccess.Writable, $"The data folder {dir} cannot be used ({e.Message}); nothing will be saved this session.");
            }
        }
        return DataFolderLock.Acquire(full, out var problem) is { } access
            ? new(full, access, problem ?? (access == DataFolderAccess.InUse
                ? $"Another copy of the game is using the data folder {full}; this one plays without saving."
                : null))
            : new(null, DataFolderAccess.Writable, problem);
    }
}

/// <summary>
/// One writer per data folder: a lock on the file gemfall.lock, held for the life of the
/// process. The system lets go of it when the process ends, however it ends, so a crash never
/// leaves the folder locked.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "gemfall.lock";

    private static FileStream? held;

    /// <summary>
    /// Takes the lock of <paramref name="dir"/> for this process. Writable when it was taken (or
    /// is already held); InUse when another process holds it; ReadOnly when the folder cannot be
    /// written; null (with the reason) when it cannot be used at all.
    /// </summary>
    public static DataFolderAccess? Acquire(string dir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dir, FileName);
        lock (typeof(DataFolderLock))
        {
            if (held is not null && held.Name == Path.GetFullPath(path))
            {
                return DataFolderAccess.Writable;
            }
            var kind = DataFiles.Kind(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                // Something else in the lock's place would block the open or refuse it.
                var aside = DataFiles.SetAside(path, kind);
                problem = aside is null ? null : $"The lock {path} was {DataFiles.Describe(kind)}; it is kept as {aside} and a new lock is taken.";
            }
            try
            {
                // The runtime takes an exclusive advisory lock (flock) for FileShare.None.
                held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                return DataFolderAccess.Writable;
            }
            catch (IOException e) when (IsLockedError(e))
            {
                return DataFolderAccess.InUse;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Directory.Exists(dir))
                {
                    problem = $"The data folder {dir} cannot be written ({e.Message}); the saved game in it is played but not kept.";
                    return DataFolderAccess.ReadOnly;
                }
                problem = $"The data folder {dir} cannot be used ({e.Message}); nothing will be saved this session.";
                return null;
            }
        }
    }

    /// <summary>For tests: lets go of the lock this process holds.</summary>
    internal static void Release()
    {
        lock (typeof(DataFolderLock))
        {
            held?.Dispose();
            held = null;
        }
    }

    // EWOULDBLOCK on Linux and macOS; a sharing or lock violation on Windows.
    private static bool IsLockedError(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
