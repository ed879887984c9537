using System.Buffers.Binary;

namespace Gemfall.Platform;

/// <summary>
/// The characters a TrueType or OpenType font maps to glyphs, read from its cmap table
/// (the Unicode subtables of format 4 and 12). A file that is not a font gives none.
/// </summary>
public static class FontCmap
{
    public static HashSet<int> Codepoints(ReadOnlySpan<byte> font)
    {
        var set = new HashSet<int>();
        try
        {
            Read(font, set);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A cut or corrupt table: what was read before the cut stands.
        }
        return set;
    }

    private static void Read(ReadOnlySpan<byte> f, HashSet<int> set)
    {
        var tables = U16(f, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (i * 16);
            if (f.Slice(rec, 4).SequenceEqual("cmap"u8))
            {
                cmap = (int)U32(f, rec + 8);
                break;
            }
        }
        if (cmap < 0)
        {
            return;
        }
        var count = U16(f, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            var (platform, encoding) = (U16(f, rec), U16(f, rec + 2));
            // Unicode platform, or Windows' Unicode BMP and full repertoire encodings.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
            {
                continue;
            }
            var sub = cmap + (int)U32(f, rec + 4);
            switch (U16(f, sub))
            {
                case 4:
                    Format4(f, sub, set);
                    break;
                case 12:
                    Format12(f, sub, set);
                    break;
            }
        }
    }

    private static void Format4(ReadOnlySpan<byte> f, int sub, HashSet<int> set)
    {
        var segments = U16(f, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var offsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + (s * 2)), start = U16(f, starts + (s * 2));
            int delta = U16(f, deltas + (s * 2)), rangeAt = offsets + (s * 2), range = U16(f, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = range == 0
                    ? (c + delta) & 0xFFFF
                    : U16(f, rangeAt + range + ((c - start) * 2)) is var g and not 0 ? (g + delta) & 0xFFFF : 0;
                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
    }

    private static void Format12(ReadOnlySpan<byte> f, int sub, HashSet<int> set)
    {
        var groups = U32(f, sub + 12);
        for (var g = 0L; g < groups; g++)
        {
            var rec = sub + 16 + (int)(g * 12);
            var (start, end) = (U32(f, rec), U32(f, rec + 4));
            // Beyond Unicode's last plane the group is garbage, not a font.
            for (var c = start; c <= Math.Min(end, 0x10FFFFu); c++)
            {
                set.Add((int)c);
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
