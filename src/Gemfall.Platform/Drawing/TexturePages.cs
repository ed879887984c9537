using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Packs the small pictures a screen draws into shared textures ("pages"), so that a frame of
/// gems, cells and icons is a handful of draws instead of one per picture. Every change of
/// texture is a new draw, and a software GL keeps a copy of its whole texture state for each
/// one: on a level that was some 190 draws and 5.7 MB of renderer memory per frame.
/// <para>
/// Each picture sits in a slot with <see cref="Padding"/> pixels round it, on a grid of
/// <see cref="Align"/>, so that its mipmaps down to an eighth of its size stay inside the slot;
/// the padding repeats the picture's edge pixels, which makes filtering at an edge behave as
/// it does on a texture of its own (clamped).
/// </para>
/// </summary>
public static unsafe class TexturePages
{
    public const int Padding = 8;
    public const int Align = 16;

    /// <summary>Pictures up to this size on both sides go on pages; bigger ones keep their own texture.</summary>
    public const int Largest = 256;

    public const int MaxSide = 2048;

    /// <summary>One picture's mipmap chain: RGBA8 levels one after another, each half the last (at least 1).</summary>
    public readonly struct Chain(int width, int height, int levels, byte* data)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Levels { get; } = levels;
        public byte* Data { get; } = data;
    }

    public readonly record struct Slot(int Page, int X, int Y);

    public readonly record struct PageSize(int Width, int Height)
    {
        /// <summary>Levels of a full mipmap chain down to 1 x 1.</summary>
        public int Levels => 1 + BitOperations.Log2((uint)Math.Max(Width, Height));
    }

    public static bool Fits(int width, int height) => width <= Largest && height <= Largest;

    private static int SlotSide(int side, int padding = Padding, int align = Align) => (side + (2 * padding) + align - 1) / align * align;

    /// <summary>
    /// Places pictures of these sizes, tallest first, in shelves on as few pages as they need;
    /// each picture's top-left corner (inside its padding) and the size of every page.
    /// </summary>
    public static (Slot[] Slots, List<PageSize> Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes) =>
        Pack(sizes, Padding, Align, MaxSide);

    /// <summary>The same for any padding, grid and largest side (font atlases are packed this way too).</summary>
    public static (Slot[] Slots, List<PageSize> Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int align, int maxSide)
    {
        if (sizes.Count == 0)
        {
            return ([], []);
        }
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => SlotSide(sizes[i].Height, padding, align)).ThenBy(i => i).ToArray();
        var widest = sizes.Max(s => SlotSide(s.Width, padding, align));
        // The page width that wastes the least: shelves leave their ends empty, and the last
        // shelf its top. Pages need not be a power of two wide.
        (Slot[] Slots, List<PageSize> Pages) best = default;
        long bestArea = long.MaxValue;
        for (var width = widest; width <= maxSide; width += Math.Max(align, 8))
        {
            var packed = PackAt(sizes, order, width, padding, align, maxSide);
            var area = packed.Pages.Sum(p => (long)p.Width * p.Height);
            if (area < bestArea)
            {
                (best, bestArea) = (packed, area);
            }
        }
        return best;
    }

    private static (Slot[] Slots, List<PageSize> Pages) PackAt(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int width, int padding, int align, int maxSide)
    {
        var slots = new Slot[sizes.Count];
        var pages = new List<PageSize>();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (sw, sh) = (SlotSide(sizes[i].Width, padding, align), SlotSide(sizes[i].Height, padding, align));
            if (x + sw > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            if (y + sh > maxSide)
            {
                pages.Add(new PageSize(width, y));
                (x, y, shelf) = (0, 0, 0);
            }
            slots[i] = new Slot(pages.Count, x + padding, y + padding);
            x += sw;
            shelf = Math.Max(shelf, sh);
        }
        pages.Add(new PageSize(width, y + shelf));
        return (slots, pages);
    }

    /// <summary>Bytes of a page's whole chain.</summary>
    public static long ChainBytes(PageSize page)
    {
        long bytes = 0;
        for (var k = 0; k < page.Levels; k++)
        {
            bytes += (long)Math.Max(1, page.Width >> k) * Math.Max(1, page.Height >> k) * 4;
        }
        return bytes;
    }

    /// <summary>
    /// Writes page <paramref name="page"/>'s chain: at each level every slot on it is filled from
    /// its picture's level of the same size, the padding from the picture's nearest edge pixel.
    /// </summary>
    public static void Compose(PageSize size, int page, IReadOnlyList<Chain> chains, Slot[] slots, byte[] target)
    {
        long levelStart = 0;
        for (var k = 0; k < size.Levels; k++)
        {
            var pw = Math.Max(1, size.Width >> k);
            var ph = Math.Max(1, size.Height >> k);
            for (var i = 0; i < chains.Count; i++)
            {
                if (slots[i].Page == page)
                {
                    Fill(chains[i], slots[i], k, target, levelStart, pw, ph);
                }
            }
            levelStart += (long)pw * ph * 4;
        }
    }

    private static void Fill(Chain chain, Slot slot, int k, byte[] target, long levelStart, int pw, int ph)
    {
        // The picture's own level of this size, or its last (1 x 1) when the page goes deeper.
        var level = Math.Min(k, chain.Levels - 1);
        var source = chain.Data;
        for (var l = 0; l < level; l++)
        {
            source += (long)Math.Max(1, chain.Width >> l) * Math.Max(1, chain.Height >> l) * 4;
        }
        var iw = Math.Max(1, chain.Width >> level);
        var ih = Math.Max(1, chain.Height >> level);
        var (sx, sy) = (slot.X - Padding, slot.Y - Padding);
        var x0 = sx >> k;
        var y0 = sy >> k;
        var x1 = Math.Min(pw, (sx + SlotSide(chain.Width)) >> k);
        var y1 = Math.Min(ph, (sy + SlotSide(chain.Height)) >> k);
        var ox = slot.X >> k;
        var oy = slot.Y >> k;
        for (var py = y0; py < y1; py++)
        {
            var row = source + ((long)Math.Clamp(py - oy, 0, ih - 1) * iw * 4);
            var dest = levelStart + (((long)py * pw) + x0) * 4;
            for (var px = x0; px < x1; px++, dest += 4)
            {
                var from = row + (Math.Clamp(px - ox, 0, iw - 1) * 4);
                target[dest] = from[0];
                target[dest + 1] = from[1];
                target[dest + 2] = from[2];
                target[dest + 3] = from[3];
            }
        }
    }
}
