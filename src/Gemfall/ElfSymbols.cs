using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Gemfall.Desktop;

/// <summary>
/// Finds functions that a loaded Linux library holds but does not export, by their names in the
/// file's own symbol table. Raylib's library carries the GLFW it is built on inside it, every GLFW
/// function hidden from the dynamic linker but still named there.
/// </summary>
internal static unsafe class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/>
    /// at <paramref name="anchorAddress"/>; null when the file cannot be read, has no symbol table
    /// or lacks one of the names.
    /// </summary>
    public static Dictionary<string, nint>? Find(nint anchorAddress, string anchor, IReadOnlyCollection<string> names)
    {
        if (!OperatingSystem.IsLinux() || LibraryFile(anchorAddress) is not { } file)
        {
            return null;
        }
        try
        {
            var values = Read(file, names.Append(anchor).ToHashSet());
            if (values is null || !values.TryGetValue(anchor, out var anchorValue) || names.Any(n => !values.ContainsKey(n)))
            {
                return null;
            }
            // Where the file was loaded: the exported function's address less its place in the file.
            var bias = anchorAddress - (nint)anchorValue;
            return names.ToDictionary(n => n, n => bias + (nint)values[n]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file the dynamic linker loaded <paramref name="address"/> from.</summary>
    private static string? LibraryFile(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
        {
            return null;
        }
        var info = stackalloc nint[4];
        if (((delegate* unmanaged[Cdecl]<nint, nint*, int>)dladdr)(address, info) == 0 || info[0] == 0)
        {
            return null;
        }
        return Marshal.PtrToStringUTF8(info[0]);
    }

    /// <summary>Function symbols of a 64-bit little-endian ELF file, by name; null when it is not one.</summary>
    private static Dictionary<string, ulong>? Read(string file, HashSet<string> wanted)
    {
        using var stream = File.OpenRead(file);
        var header = ReadAt(stream, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F'
            || header[4] != 2 || header[5] != 1)
        {
            return null;
        }
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < 64 || count == 0)
        {
            return null;
        }
        var sections = ReadAt(stream, sectionsAt, entrySize * count);
        for (var i = 0; i < count; i++)
        {
            var section = sections.AsSpan(i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= count)
            {
                return null;
            }
            var strings = sections.AsSpan(link * entrySize, entrySize);
            var symbols = ReadAt(stream, (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var names = ReadAt(stream, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            var found = new Dictionary<string, ulong>();
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var symbol = symbols.AsSpan(at, 24);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if ((symbol[4] & 0xF) != FunctionType || value == 0 || nameAt >= names.Length)
                {
                    continue;
                }
                var end = names.AsSpan(nameAt).IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(names, nameAt, end < 0 ? names.Length - nameAt : end);
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
            return found;
        }
        return null;
    }

    private static byte[] ReadAt(FileStream stream, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > stream.Length)
        {
            throw new ArgumentException("a section lies outside the file");
        }
        var bytes = new byte[length];
        stream.Position = offset;
        stream.ReadExactly(bytes);
        return bytes;
    }
}
