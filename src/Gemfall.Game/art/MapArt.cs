using System.Numerics;
using System.Runtime.CompilerServices;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>One strip of the map picture, placed at its centre in the world.</summary>
public readonly record struct MapTile(Sprite Sprite, Vector2 Center, Vector2 Size);

/// <summary>
/// The map's pictures, drawn in code: the tall night landscape the camera climbs (hills and
/// fireflies at the foot, a sea of clouds before far peaks, aurora and stars higher up, the
/// moon at the top, and along the winding path crystals, pines, glowing mushrooms, lanterns and rocks), kept in strips painted when asked
/// for. The landscape is rendered row bands in parallel. The map's small pictures are in MapIcons.cs.
/// </summary>
public static partial class MapArt
{
    /// <summary>World units across the picture; a little more than the camera ever shows.</summary>
    public const float Width = 10f;
    /// <summary>
    /// World y grows upward while strips and pixel rows count downward from Top, so row r lies at
    /// Top - (r + 0.5) / PixelsPerUnit. The 110 units between the two limits give 10560 rows at 96
    /// pixels per unit.
    /// </summary>
    public const float Bottom = -10f;
    public const float Top = 100f;
    /// <summary>The resolution the picture's sizes (stars, rims, glows) are given at.</summary>
    public const int ReferencePixelsPerUnit = 96;

    /// <summary>Pixels per world unit the picture is painted at; see <see cref="UseResolution"/>.</summary>
    public static int PixelsPerUnit { get; private set; } = ReferencePixelsPerUnit;
    /// <summary>
    /// The height of a full strip in pixels, not world units, so a change of resolution changes
    /// both the number of strips and the height each covers. At 96 pixels per unit there are 21
    /// strips, 20 full ones and a last one of 320 rows.
    /// </summary>
    public const int TileRows = 512;

    private static readonly object Gate = new();

    /// <summary>
    /// Follows PixelsPerUnit, so a size read before a successful UseResolution no longer matches
    /// the picture after it.
    /// </summary>
    public static int PixelWidth => (int)(Width * PixelsPerUnit);
    public static int PixelHeight => (int)((Top - Bottom) * PixelsPerUnit);

    /// <summary>The path's x at a height; the level buttons sit on it.</summary>
    public static float PathX(float y) => (2.3f * MathF.Sin((0.45f * y) + 0.6f)) + (0.7f * MathF.Sin((0.17f * y) + 2f));

    /// <summary>
    /// The exact derivative of PathX. Change the two together, or the road's width and edges will
    /// go wrong on the bends.
    /// </summary>
    private static float PathSlope(float y) => (2.3f * 0.45f * MathF.Cos((0.45f * y) + 0.6f)) + (0.7f * 0.17f * MathF.Cos((0.17f * y) + 2f));

    /// <summary>Strips of the landscape, top first.</summary>
    public static int TileCount => (PixelHeight + TileRows - 1) / TileRows;

    /// <summary>Where strip <paramref name="index"/> sits in the world, without painting it.</summary>
    public static (Vector2 Center, Vector2 Size) Placement(int index)
    {
        // The last strip takes what is left over, so its size and centre differ from the rest. At
        // 96 pixels per unit, strip 20 has 10560 - 10240 = 320 rows, is 3.33 units tall and is
        // centred at y = -8.33, which puts its foot exactly on Bottom.
        var rows = Math.Min(TileRows, PixelHeight - (index * TileRows));
        var size = new Vector2(Width, rows / (float)PixelsPerUnit);
        var top = Top - (index * TileRows / (float)PixelsPerUnit);
        return (new Vector2(0f, top - (size.Y / 2f)), size);
    }

    /// <summary>
    /// Strip <paramref name="index"/>, painted on first use and kept until <see cref="Forget"/>:
    /// the whole landscape is tens of megabytes, and the map only ever shows two or three strips.
    /// </summary>
    public static MapTile Tile(int index)
    {
        MapTile? kept;
        lock (Gate)
        {
            // A missing key must become null here, since MapTile is a struct and a failed lookup
            // would otherwise hand back a default value that looks like a tile.
            kept = painted.TryGetValue(index, out var t) ? t : null;
        }
        if (kept is { } k)
        {
            return k;
        }
        // Runs without the lock. Painter.Value builds the shared Landscape on first use, and other
        // threads that need it meanwhile wait for that one build.
        var tile = Paint(Painter.Value, index);
        lock (Gate)
        {
            // Two threads may paint the same strip; the first one kept wins.
            if (!painted.TryAdd(index, tile))
            {
                // Still under the same lock as the failed TryAdd, so the entry cannot be forgotten
                // between the two calls. Callers that raced thus share one kept tile.
                return painted[index];
            }
        }
        return tile;
    }

    /// <summary>Lets every strip go and paints at the reference resolution again; for tests.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            // Walks a copy of the keys, because the loop removes entries from the dictionary as it
            // goes.
            foreach (var i in painted.Keys.ToList())
            {
                painted.Remove(i, out var t);
                t.Sprite.Image.Release();
            }
            PixelsPerUnit = ReferencePixelsPerUnit;
            // The old Landscape holds columns and bands laid out for the old resolution, so it has
            // to be replaced along with PixelsPerUnit.
            Painter = NewPainter();
        }
    }

    /// <summary>True when strip <paramref name="index"/> is painted and kept.</summary>
    public static bool IsPainted(int index)
    {
        lock (Gate)
        {
            return painted.ContainsKey(index);
        }
    }

    /// <summary>Lets strip <paramref name="index"/> go; it is painted again when next asked for.</summary>
    public static void Forget(int index)
    {
        MapTile tile;
        lock (Gate)
        {
            // Removing under the lock lets one caller win when several forget the same strip, so
            // its image is released once. A strip that was not kept is ignored.
            if (!painted.Remove(index, out tile))
            {
                return;
            }
        }
        // Comes after the removal, so a later Tile call cannot find the released image in the
        // cache; it paints a new one.
        tile.Sprite.Image.Release();
    }

    /// <summary>Renders a fresh copy of the whole landscape, strip by strip; nothing is kept.</summary>
    public static MapTile[] Render()
    {
        // Uses its own Landscape and leaves Painter and painted alone, so calling this does not
        // make a later UseResolution too late.
        var painter = new Landscape(PixelWidth, PixelHeight);
        var result = new MapTile[TileCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Paint(painter, i);
        }
        return result;
    }

    /// <summary>
    /// The kept strips by index, 0 being the top one. Read and changed under Gate.
    /// </summary>
    private static readonly Dictionary<int, MapTile> painted = [];
    private static Lazy<Landscape> Painter = NewPainter();

    /// <summary>
    /// The sizes are read when the value is first asked for, not when the Lazy is made.
    /// ExecutionAndPublication lets one thread run the constructor while the others wait for its
    /// result.
    /// </summary>
    private static Lazy<Landscape> NewPainter() => new(() => new Landscape(PixelWidth, PixelHeight), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Paints the picture for a screen that shows <paramref name="screenPixelsPerUnit"/> pixels to
    /// a world unit: the next multiple of 4, from 48 to 128. A 540 x 960 window needs a third of
    /// the pixels of the reference, and a texture of the picture twice as sharp as the screen
    /// only costs memory. Only before the first strip is painted; false when it is too late.
    /// </summary>
    public static bool UseResolution(float screenPixelsPerUnit)
    {
        // Rounds up, so that the picture is not coarser than the screen inside the allowed range.
        // For example 54 / 4 = 13.5 goes to 14 and gives 56; 30 gives 32 and is raised to 48; 200
        // is cut to 128.
        var ppu = Math.Clamp((int)MathF.Ceiling(screenPixelsPerUnit / 4f) * 4, 48, 128);
        lock (Gate)
        {
            if (ppu == PixelsPerUnit)
            {
                return true;
            }
            // The second test matters after strips were painted and forgotten: the cache is empty
            // again, but the built Landscape still has the old width and bands. Asking for the
            // resolution already in use succeeds above, even this late.
            if (painted.Count > 0 || Painter.IsValueCreated)
            {
                return false;
            }
            PixelsPerUnit = ppu;
            Painter = NewPainter();
            return true;
        }
    }

    /// <summary>
    /// Paints one strip with the given Landscape and does not touch the cache. The painter must
    /// have been built at the current PixelsPerUnit, since the image is sized from that while the
    /// painter's columns are fixed.
    /// </summary>
    private static MapTile Paint(Landscape painter, int index)
    {
        var (center, size) = Placement(index);
        var first = index * TileRows;
        // Painted at the screen's own resolution: drawn at its size, never much smaller.
        var image = new ImageData(PixelWidth, Math.Min(TileRows, PixelHeight - first)) { ShrinksOnScreen = false };
        const int band = 16;
        // Workers take 16 rows at a time, the last band being shorter if the height does not
        // divide evenly. Each worker reuses its own Row, and the rows go to separate ranges of
        // image.Rgba, so no locking is needed. A Row needs no clearing, because Sky overwrites
        // every column before anything is blended on top.
        Parallel.For(0, (image.Height + band - 1) / band, Workers.Options, () => new Row(PixelWidth), (b, _, row) =>
        {
            for (var r = b * band; r < Math.Min(image.Height, (b + 1) * band); r++)
            {
                // The painter gets the row within the whole picture and the byte offset within
                // this strip. Using the global row is what makes gradients and noise run on across
                // the seam between strips.
                painter.Paint(first + r, row, image.Rgba, r * PixelWidth * 4);
            }
            return row;
        }, static _ => { });
        return new MapTile(new Sprite($"map_{index}", image, PixelsPerUnit), center, size);
    }

    /// <summary>One row of colour being composed, reused by a worker.</summary>
    internal sealed class Row(int width)
    {
        public readonly float[] R = new float[width];
        public readonly float[] G = new float[width];
        public readonly float[] B = new float[width];

        /// <summary>
        /// Blends toward a colour: a = 0 leaves the pixel alone and a = 1 replaces it, hiding what
        /// was painted before. Callers keep a within 0 to 1, as a larger value would overshoot the
        /// colour.
        /// </summary>
        public void Mix(int x, Vector3 c, float a)
        {
            R[x] += (c.X - R[x]) * a;
            G[x] += (c.Y - G[x]) * a;
            B[x] += (c.Z - B[x]) * a;
        }

        /// <summary>
        /// Adds light without covering what is there. Sums may pass 1; they stay unclamped until
        /// Write, so a later Mix still blends from the full value.
        /// </summary>
        public void Add(int x, Vector3 c, float k)
        {
            R[x] += c.X * k;
            G[x] += c.Y * k;
            B[x] += c.Z * k;
        }
    }
}
