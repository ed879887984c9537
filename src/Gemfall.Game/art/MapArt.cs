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
    public const float Bottom = -10f;
    public const float Top = 100f;
    /// <summary>The resolution the picture's sizes (stars, rims, glows) are given at.</summary>
    public const int ReferencePixelsPerUnit = 96;

    /// <summary>Pixels per world unit the picture is painted at; see <see cref="UseResolution"/>.</summary>
    public static int PixelsPerUnit { get; private set; } = ReferencePixelsPerUnit;
    public const int TileRows = 512;

    private static readonly object Gate = new();

    public static int PixelWidth => (int)(Width * PixelsPerUnit);
    public static int PixelHeight => (int)((Top - Bottom) * PixelsPerUnit);

    /// <summary>The path's x at a height; the level buttons sit on it.</summary>
    public static float PathX(float y) => (2.3f * MathF.Sin((0.45f * y) + 0.6f)) + (0.7f * MathF.Sin((0.17f * y) + 2f));

    private static float PathSlope(float y) => (2.3f * 0.45f * MathF.Cos((0.45f * y) + 0.6f)) + (0.7f * 0.17f * MathF.Cos((0.17f * y) + 2f));

    /// <summary>Strips of the landscape, top first.</summary>
    public static int TileCount => (PixelHeight + TileRows - 1) / TileRows;

    /// <summary>Where strip <paramref name="index"/> sits in the world, without painting it.</summary>
    public static (Vector2 Center, Vector2 Size) Placement(int index)
    {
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
            kept = painted.TryGetValue(index, out var t) ? t : null;
        }
        if (kept is { } k)
        {
            return k;
        }
        var tile = Paint(Painter.Value, index);
        lock (Gate)
        {
            // Two threads may paint the same strip; the first one kept wins.
            if (!painted.TryAdd(index, tile))
            {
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
            foreach (var i in painted.Keys.ToList())
            {
                painted.Remove(i, out var t);
                t.Sprite.Image.Release();
            }
            PixelsPerUnit = ReferencePixelsPerUnit;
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
            if (!painted.Remove(index, out tile))
            {
                return;
            }
        }
        tile.Sprite.Image.Release();
    }

    /// <summary>Renders a fresh copy of the whole landscape, strip by strip; nothing is kept.</summary>
    public static MapTile[] Render()
    {
        var painter = new Landscape(PixelWidth, PixelHeight);
        var result = new MapTile[TileCount];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Paint(painter, i);
        }
        return result;
    }

    private static readonly Dictionary<int, MapTile> painted = [];
    private static Lazy<Landscape> Painter = NewPainter();

    private static Lazy<Landscape> NewPainter() => new(() => new Landscape(PixelWidth, PixelHeight), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Paints the picture for a screen that shows <paramref name="screenPixelsPerUnit"/> pixels to
    /// a world unit: the next multiple of 4, from 48 to 128. A 540 x 960 window needs a third of
    /// the pixels of the reference, and a texture of the picture twice as sharp as the screen
    /// only costs memory. Only before the first strip is painted; false when it is too late.
    /// </summary>
    public static bool UseResolution(float screenPixelsPerUnit)
    {
        var ppu = Math.Clamp((int)MathF.Ceiling(screenPixelsPerUnit / 4f) * 4, 48, 128);
        lock (Gate)
        {
            if (ppu == PixelsPerUnit)
            {
                return true;
            }
            if (painted.Count > 0 || Painter.IsValueCreated)
            {
                return false;
            }
            PixelsPerUnit = ppu;
            Painter = NewPainter();
            return true;
        }
    }

    private static MapTile Paint(Landscape painter, int index)
    {
        var (center, size) = Placement(index);
        var first = index * TileRows;
        // Painted at the screen's own resolution: drawn at its size, never much smaller.
        var image = new ImageData(PixelWidth, Math.Min(TileRows, PixelHeight - first)) { ShrinksOnScreen = false };
        const int band = 16;
        Parallel.For(0, (image.Height + band - 1) / band, Workers.Options, () => new Row(PixelWidth), (b, _, row) =>
        {
            for (var r = b * band; r < Math.Min(image.Height, (b + 1) * band); r++)
            {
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

        public void Mix(int x, Vector3 c, float a)
        {
            R[x] += (c.X - R[x]) * a;
            G[x] += (c.Y - G[x]) * a;
            B[x] += (c.Z - B[x]) * a;
        }

        public void Add(int x, Vector3 c, float k)
        {
            R[x] += c.X * k;
            G[x] += c.Y * k;
            B[x] += c.Z * k;
        }
    }

    /// <summary>Something small on the map painted only over the rows it covers.</summary>
    private abstract class Feature
    {
        public float MinY;
        public float MaxY;
        public float MinX;
        public float MaxX;

        /// <summary>0 behind the hills and clouds, 1 in front of them and of the path.</summary>
        public int Layer;

        public abstract void Paint(Landscape l, float y, Row row, int x0, int x1);
    }

    private sealed class Landscape
    {
        private const int BandRows = 32;
        private static readonly Vector3 SkyLow = new(0.13f, 0.12f, 0.34f);
        private static readonly Vector3 SkyMid = new(0.06f, 0.08f, 0.23f);
        private static readonly Vector3 SkyHigh = new(0.03f, 0.03f, 0.13f);

        private readonly int width;
        private readonly int height;
        private readonly float[] xs;
        private readonly float[] auroraCentre;
        private readonly Ridge[] ridges;
        private readonly CloudBank[] banks;
        private readonly List<Feature>[] bands;

        public Landscape(int width, int height)
        {
            this.width = width;
            this.height = height;
            xs = new float[width];
            for (var i = 0; i < width; i++)
            {
                xs[i] = (-Width / 2f) + ((i + 0.5f) / PixelsPerUnit);
            }
            auroraCentre = new float[width];
            for (var i = 0; i < width; i++)
            {
                auroraCentre[i] = 66f + (3.5f * MathF.Sin((0.5f * xs[i]) + 0.4f)) + (1.6f * MathF.Sin((1.3f * xs[i]) + 1f));
            }
            ridges =
            [
                new Ridge(xs, 26f, 37f, x => 30.5f + Peaks((x * 0.24f) + 0.2f, 3.6f) + Peaks((x * 0.47f) + 0.55f, 1.5f), new Vector3(0.20f, 0.20f, 0.45f), new Vector3(0.09f, 0.10f, 0.28f), 0.6f, 3f),
                new Ridge(xs, -10f, 3f, x => -1.6f + (1.5f * MathF.Sin((0.55f * x) + 1f)) + (0.7f * MathF.Sin((1.3f * x) + 0.3f)) + (0.25f * MathF.Sin(3.1f * x)), new Vector3(0.16f, 0.16f, 0.38f), new Vector3(0.10f, 0.10f, 0.27f), 0.45f),
                new Ridge(xs, -10f, -1f, x => -4.6f + (1.1f * MathF.Sin((0.8f * x) + 2.2f)) + (0.45f * MathF.Sin((1.9f * x) + 1f)), new Vector3(0.09f, 0.10f, 0.25f), new Vector3(0.06f, 0.07f, 0.18f), 0.35f),
                new Ridge(xs, -10f, -4.5f, x => -7.4f + (0.8f * MathF.Sin((0.6f * x) - 0.5f)) + (0.3f * MathF.Sin(2.3f * x)), new Vector3(0.05f, 0.06f, 0.15f), new Vector3(0.03f, 0.035f, 0.09f), 0.25f),
            ];
            banks =
            [
                new CloudBank(xs, 11.5f, 7, 0.32f, 0.5f),
                new CloudBank(xs, 30.2f, 11, 0.95f, 1f),
                new CloudBank(xs, 51f, 23, 0.62f, 0.75f),
                new CloudBank(xs, 84f, 31, 0.45f, 0.6f),
            ];
            bands = new List<Feature>[(height / BandRows) + 1];
            for (var i = 0; i < bands.Length; i++)
            {
                bands[i] = [];
            }
            foreach (var f in Features())
            {
                var r0 = Math.Clamp(RowOf(f.MaxY), 0, height - 1) / BandRows;
                var r1 = Math.Clamp(RowOf(f.MinY), 0, height - 1) / BandRows;
                for (var b = r0; b <= r1; b++)
                {
                    bands[b].Add(f);
                }
            }
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Paint(int r, Row row, byte[] rgba, int offset)
        {
            var y = Top - ((r + 0.5f) / PixelsPerUnit);
            Sky(y, row);
            foreach (var f in bands[r / BandRows])
            {
                if (f.Layer == 0 && y >= f.MinY && y <= f.MaxY)
                {
                    PaintFeature(f, y, row);
                }
            }
            foreach (var ridge in ridges)
            {
                ridge.Paint(y, row);
                if (ridge == ridges[0])
                {
                    banks[1].Paint(y, row);
                }
            }
            banks[0].Paint(y, row);
            banks[2].Paint(y, row);
            banks[3].Paint(y, row);
            Path(y, row);
            foreach (var f in bands[r / BandRows])
            {
                if (f.Layer == 1 && y >= f.MinY && y <= f.MaxY)
                {
                    PaintFeature(f, y, row);
                }
            }
            Write(r, row, rgba, offset);
        }

        private void PaintFeature(Feature f, float y, Row row)
        {
            var x0 = Math.Max(0, (int)((f.MinX + (Width / 2f)) * PixelsPerUnit));
            var x1 = Math.Min(width - 1, (int)((f.MaxX + (Width / 2f)) * PixelsPerUnit) + 1);
            if (x0 <= x1)
            {
                f.Paint(this, y, row, x0, x1);
            }
        }

        public float X(int i) => xs[i];

        private static int RowOf(float y) => (int)((Top - y) * PixelsPerUnit);

        private static float Peaks(float t, float h)
        {
            var f = t - MathF.Floor(t);
            var tri = 1f - MathF.Abs((f * 2f) - 1f);
            return h * MathF.Pow(tri, 1.25f);
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Sky(float y, Row row)
        {
            var t = Math.Clamp((y - Bottom) / (Top - Bottom), 0f, 1f);
            var sky = t < 0.35f ? Vector3.Lerp(SkyLow, SkyMid, t / 0.35f) : Vector3.Lerp(SkyMid, SkyHigh, (t - 0.35f) / 0.65f);
            // A violet glow over the hills, where the night is least deep.
            var glow = MathF.Exp(-((y + 1f) * (y + 1f)) / 40f) * 0.35f;
            var sway = 2.2f * MathF.Sin(y * 0.5f);
            var milky = y > 60f ? 0.10f * Math.Clamp((y - 60f) / 10f, 0f, 1f) : 0f;
            for (var i = 0; i < width; i++)
            {
                var x = xs[i];
                var v = 1f - (0.022f * x * x);
                var r = (sky.X * v) + (0.20f * glow);
                var g = (sky.Y * v) + (0.06f * glow);
                var b = (sky.Z * v) + (0.22f * glow);
                // Aurora curtains over the middle of the climb, teal below violet.
                var d = (y - auroraCentre[i]) / 3.2f;
                if (d > -3f && d < 3f)
                {
                    var curtain = 0.55f + (0.45f * MathF.Sin((x * 4.1f) + sway));
                    var a = MathF.Exp(-d * d) * curtain * 0.32f;
                    var up = Math.Clamp((d + 1.5f) / 3f, 0f, 1f);
                    r += a * (0.10f + (0.45f * up));
                    g += a * (0.75f - (0.55f * up));
                    b += a * (0.55f + (0.35f * up));
                }
                // The milky band across the upper sky.
                var m = (x * 0.8f) - ((y - 86f) * 0.45f);
                if (milky > 0f && m * m < 27f)
                {
                    var a = MathF.Exp(-m * m / 3f) * milky;
                    r += a * 0.8f;
                    g += a * 0.75f;
                    b += a;
                }
                row.R[i] = r;
                row.G[i] = g;
                row.B[i] = b;
            }
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Path(float y, Row row)
        {
            var cx = PathX(y);
            var stretch = MathF.Sqrt(1f + (PathSlope(y) * PathSlope(y)));
            const float half = 0.42f;
            var reach = (half + 0.6f) * stretch;
            var i0 = Math.Max(0, (int)((cx - reach + (Width / 2f)) * PixelsPerUnit));
            var i1 = Math.Min(width - 1, (int)((cx + reach + (Width / 2f)) * PixelsPerUnit));
            var road = new Vector3(0.17f, 0.17f, 0.40f);
            var edge = new Vector3(0.45f, 0.45f, 0.85f);
            var light = new Vector3(0.35f, 0.28f, 0.20f);
            for (var i = i0; i <= i1; i++)
            {
                var d = MathF.Abs(xs[i] - cx) / stretch;
                row.Add(i, light, MathF.Exp(-d * d * 3f) * 0.18f);
                var cover = Math.Clamp(((half - d) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    row.Mix(i, road, cover * 0.78f);
                    var e = (half - d) * ReferencePixelsPerUnit / 2.2f;
                    var rim = MathF.Exp(-e * e);
                    row.Mix(i, edge, rim * cover * 0.7f);
                }
            }
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Write(int r, Row row, byte[] rgba, int offset)
        {
            var dst = rgba.AsSpan(offset, width * 4);
            var red = row.R.AsSpan(0, width);
            var green = row.G.AsSpan(0, width);
            var blue = row.B.AsSpan(0, width);
            for (var i = 0; i < red.Length; i++)
            {
                // A little noise under the gradients keeps the dark sky from banding.
                var n = Noise((uint)i, (uint)r);
                dst[i * 4] = ToByte((red[i] * 255f) + n);
                dst[(i * 4) + 1] = ToByte((green[i] * 255f) + n);
                dst[(i * 4) + 2] = ToByte((blue[i] * 255f) + n);
                dst[(i * 4) + 3] = 255;
            }
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

        private IEnumerable<Feature> Features()
        {
            var rng = new Random(20261223);
            // Stars: fewer low over the hills, many high up.
            for (var n = 0; n < 4200; n++)
            {
                var y = Bottom + ((float)rng.NextDouble() * (Top - Bottom));
                var x = ((float)rng.NextDouble() - 0.5f) * Width;
                if (rng.NextDouble() > Math.Clamp((y + 2f) / 30f, 0.12f, 1f))
                {
                    continue;
                }
                var big = rng.NextDouble() < 0.05;
                var tint = rng.Next(4) switch
                {
                    0 => new Vector3(0.75f, 0.85f, 1f),
                    1 => new Vector3(1f, 0.9f, 0.7f),
                    _ => new Vector3(1f, 1f, 1f),
                };
                yield return new Star(x, y, big ? 1.5f + (float)rng.NextDouble() : 0.55f + ((float)rng.NextDouble() * 0.7f), 0.35f + (0.65f * (float)rng.NextDouble()), big, tint);
            }
            // Fireflies over the meadow at the foot of the map.
            for (var n = 0; n < 34; n++)
            {
                var x = ((float)rng.NextDouble() - 0.5f) * Width;
                var y = -9.5f + ((float)rng.NextDouble() * 6.5f);
                yield return new Glow(x, y, 0.05f, 0.35f, new Vector3(1f, 0.85f, 0.4f), 0.9f, 1);
            }
            // Lantern dots along the middle of the path, evenly spaced along its length.
            var along = 0f;
            var prev = new Vector2(PathX(Bottom), Bottom);
            for (var y = Bottom; y < Top; y += 0.02f)
            {
                var p = new Vector2(PathX(y), y);
                along += Vector2.Distance(p, prev);
                prev = p;
                if (along >= 0.55f)
                {
                    along = 0f;
                    yield return new Glow(p.X, p.Y, 0.04f, 0.11f, new Vector3(1f, 0.8f, 0.45f), 0.75f, 1);
                }
            }
            // Shooting stars.
            yield return new Streak(new Vector2(-3.2f, 47f), new Vector2(1.6f, -0.7f));
            yield return new Streak(new Vector2(2.8f, 71f), new Vector2(-1.4f, -0.6f));
            yield return new Streak(new Vector2(-1.5f, 89f), new Vector2(1.9f, -0.9f));
            yield return new Moon(2.6f, 95f, 1.25f);
            // Props beside the path, on alternate sides: crystals of every hue and cut, pines,
            // glowing mushrooms, lanterns and rocks, never the same kind twice running.
            Vector3[] hues =
            [
                new(0.35f, 0.9f, 1f), new(0.75f, 0.45f, 1f), new(1f, 0.45f, 0.75f), new(0.4f, 1f, 0.6f), new(1f, 0.8f, 0.35f), new(1f, 0.5f, 0.35f), new(0.5f, 0.6f, 1f),
            ];
            var side = 1f;
            var kind = 0;
            for (var y = -7.8f; y < 97f; y += 3.7f + ((float)rng.NextDouble() * 1.6f))
            {
                var x = PathX(y) + (side * (1.7f + ((float)rng.NextDouble() * 0.5f)));
                if (MathF.Abs(x) > 4.3f)
                {
                    x = PathX(y) - (side * (1.7f + ((float)rng.NextDouble() * 0.5f)));
                }
                side = -side;
                kind = (kind + 1 + rng.Next(3)) % 4;
                var hue = hues[rng.Next(hues.Length)];
                yield return kind switch
                {
                    0 => new Crystals(x, y, hue, rng),
                    1 => new Pines(x, y, rng),
                    2 => new Mushrooms(x, y, hue, rng),
                    _ => new Lantern(x, y),
                };
                // A rock or two on the far side of the path, half way to the next prop.
                var ry = y + 1.9f;
                var rx = PathX(ry) + (side * (0.9f + ((float)rng.NextDouble() * 0.6f)));
                if (MathF.Abs(rx) < 4.4f && rng.NextDouble() < 0.7)
                {
                    yield return new Rocks(rx, ry, rng);
                }
            }
        }

        /// <summary>A fixed pseudo-random value in [-0.5, 0.5) per pixel.</summary>
        public static float Noise(uint x, uint y)
        {
            var h = (x * 374761393u) + (y * 668265263u);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((int)((h ^ (h >> 16)) >> 24) / 256f) - 0.5f;
        }
    }

    private sealed class Ridge
    {
        private readonly float[] heights;
        private readonly float minY;
        private readonly float maxY;
        private readonly Vector3 topColour;
        private readonly Vector3 lowColour;
        private readonly float rim;
        private readonly float fade;

        /// <param name="fade">Height over which the ridge's foot melts into the sky above <paramref name="minY"/>; 0 for none.</param>
        public Ridge(float[] xs, float minY, float maxY, Func<float, float> height, Vector3 top, Vector3 low, float rim, float fade = 0f)
        {
            this.fade = fade;
            heights = new float[xs.Length];
            for (var i = 0; i < xs.Length; i++)
            {
                heights[i] = height(xs[i]);
            }
            this.minY = minY;
            this.maxY = maxY;
            topColour = top;
            lowColour = low;
            this.rim = rim;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Paint(float y, Row row)
        {
            if (y < minY || y > maxY)
            {
                return;
            }
            var moonlight = new Vector3(0.55f, 0.55f, 0.9f);
            var foot = fade > 0f ? Math.Clamp((y - minY) / fade, 0f, 1f) : 1f;
            for (var i = 0; i < heights.Length; i++)
            {
                var depth = heights[i] - y;
                var cover = Math.Clamp((depth * PixelsPerUnit) + 0.5f, 0f, 1f) * foot;
                if (cover <= 0f)
                {
                    continue;
                }
                var c = Vector3.Lerp(topColour, lowColour, Math.Clamp(depth / 3f, 0f, 1f));
                row.Mix(i, c, cover);
                if (depth * ReferencePixelsPerUnit < 14f)
                {
                    row.Add(i, moonlight, rim * MathF.Exp(-depth * ReferencePixelsPerUnit / 2.5f) * cover * 0.6f);
                }
            }
        }
    }

    private sealed class CloudBank
    {
        private readonly float[] backTops;
        private readonly float[] frontTops;
        private readonly float baseY;
        private readonly float alpha;
        private readonly float light;

        public CloudBank(float[] xs, float baseY, int seed, float alpha, float light)
        {
            this.baseY = baseY;
            this.alpha = alpha;
            this.light = light;
            var rng = new Random(seed);
            backTops = Profile(xs, rng, baseY, 0.5f, 0.8f);
            frontTops = Profile(xs, rng, baseY - 0.6f, 0.35f, 0.55f);
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Paint(float y, Row row)
        {
            if (y < baseY - 2.6f || y > baseY + 2.4f)
            {
                return;
            }
            // The bank thins out downward into the night instead of ending on a line.
            var f = Math.Clamp((y - (baseY - 2.6f)) / 2f, 0f, 1f);
            var fade = f * f * (3f - (2f * f));
            Layer(backTops, y, row, new Vector3(0.42f, 0.44f, 0.78f) * light, new Vector3(0.13f, 0.14f, 0.36f), fade * alpha * 0.85f);
            Layer(frontTops, y, row, new Vector3(0.56f, 0.58f, 0.92f) * light, new Vector3(0.17f, 0.18f, 0.43f), fade * alpha);
        }

        private static void Layer(float[] tops, float y, Row row, Vector3 lit, Vector3 deep, float alpha)
        {
            for (var i = 0; i < tops.Length; i++)
            {
                var depth = tops[i] - y;
                var cover = Math.Clamp((depth * PixelsPerUnit / 1.5f) + 0.5f, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                var c = Vector3.Lerp(lit, deep, Math.Clamp(depth / 1.1f, 0f, 1f));
                row.Mix(i, c, cover * alpha);
            }
        }

        private static float[] Profile(float[] xs, Random rng, float baseY, float minR, float spread)
        {
            var puffs = new List<(float X, float Y, float R)>();
            for (var x = -6f; x < 6f; x += 0.45f + ((float)rng.NextDouble() * 0.6f))
            {
                puffs.Add((x, baseY + ((float)rng.NextDouble() * 0.45f), minR + ((float)rng.NextDouble() * spread)));
            }
            var tops = new float[xs.Length];
            for (var i = 0; i < xs.Length; i++)
            {
                var top = float.MinValue;
                foreach (var (px, py, r) in puffs)
                {
                    var dx = xs[i] - px;
                    if (MathF.Abs(dx) < r)
                    {
                        top = MathF.Max(top, py + MathF.Sqrt((r * r) - (dx * dx)));
                    }
                }
                // Between puffs the bank keeps a body, so it never splits into pillars.
                tops[i] = MathF.Max(top, baseY + 0.1f);
            }
            return tops;
        }
    }

    private sealed class Star : Feature
    {
        private readonly float x;
        private readonly float y;
        private readonly float radius;
        private readonly float bright;
        private readonly bool sparkle;
        private readonly Vector3 tint;

        public Star(float x, float y, float radiusPx, float bright, bool sparkle, Vector3 tint)
        {
            this.x = x;
            this.y = y;
            radius = radiusPx / ReferencePixelsPerUnit;
            this.bright = bright;
            this.sparkle = sparkle;
            this.tint = tint;
            var reach = sparkle ? radius * 7f : radius * 2.5f;
            MinY = y - reach;
            MaxY = y + reach;
            MinX = x - reach;
            MaxX = x + reach;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var dy = (py - y) / radius;
            for (var i = x0; i <= x1; i++)
            {
                var dx = (l.X(i) - x) / radius;
                var k = bright * MathF.Exp(-((dx * dx) + (dy * dy)));
                if (sparkle)
                {
                    var ax = MathF.Abs(dx);
                    var ay = MathF.Abs(dy);
                    k += bright * 0.5f * ((MathF.Exp(-ay * 3f) * MathF.Max(0f, 1f - (ax / 7f))) + (MathF.Exp(-ax * 3f) * MathF.Max(0f, 1f - (ay / 7f))));
                }
                row.Add(i, tint, k);
            }
        }
    }

    private sealed class Glow : Feature
    {
        private readonly float x;
        private readonly float y;
        private readonly float core;
        private readonly float halo;
        private readonly Vector3 colour;
        private readonly float strength;

        public Glow(float x, float y, float core, float halo, Vector3 colour, float strength, int layer)
        {
            this.x = x;
            this.y = y;
            this.core = core;
            this.halo = halo;
            this.colour = colour;
            this.strength = strength;
            Layer = layer;
            MinY = y - (halo * 2f);
            MaxY = y + (halo * 2f);
            MinX = x - (halo * 2f);
            MaxX = x + (halo * 2f);
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var dy = py - y;
            for (var i = x0; i <= x1; i++)
            {
                var dx = l.X(i) - x;
                var d2 = (dx * dx) + (dy * dy);
                var k = (MathF.Exp(-d2 / (core * core)) + (0.35f * MathF.Exp(-d2 / (halo * halo)))) * strength;
                row.Add(i, colour, k);
            }
        }
    }

    private sealed class Streak : Feature
    {
        private readonly Vector2 from;
        private readonly Vector2 dir;

        public Streak(Vector2 from, Vector2 dir)
        {
            this.from = from;
            this.dir = dir;
            var to = from + dir;
            MinY = MathF.Min(from.Y, to.Y) - 0.1f;
            MaxY = MathF.Max(from.Y, to.Y) + 0.1f;
            MinX = MathF.Min(from.X, to.X) - 0.1f;
            MaxX = MathF.Max(from.X, to.X) + 0.1f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var len2 = dir.LengthSquared();
            var white = new Vector3(0.9f, 0.95f, 1f);
            for (var i = x0; i <= x1; i++)
            {
                var p = new Vector2(l.X(i), py) - from;
                var t = Math.Clamp(Vector2.Dot(p, dir) / len2, 0f, 1f);
                var d = (p - (dir * t)).Length() * PixelsPerUnit;
                // Bright at the head, thinning to nothing at the tail.
                row.Add(i, white, MathF.Exp(-d * d / (0.8f + (1.6f * t))) * t * t * 0.9f);
            }
        }
    }

    private sealed class Moon : Feature
    {
        private readonly float x;
        private readonly float y;
        private readonly float r;

        public Moon(float x, float y, float r)
        {
            this.x = x;
            this.y = y;
            this.r = r;
            MinY = y - (r * 3.2f);
            MaxY = y + (r * 3.2f);
            MinX = x - (r * 3.2f);
            MaxX = x + (r * 3.2f);
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var halo = new Vector3(0.35f, 0.35f, 0.55f);
            var face = new Vector3(0.98f, 0.95f, 0.84f);
            var shade = new Vector3(0.78f, 0.74f, 0.70f);
            for (var i = x0; i <= x1; i++)
            {
                var dx = l.X(i) - x;
                var dy = py - y;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // The halo reaches zero at the edge of the painted square.
                var edge = MathF.Max(0f, 1f - (d / (r * 3.2f)));
                row.Add(i, halo, MathF.Exp(-MathF.Max(0f, d - r) / (r * 0.9f)) * 0.55f * edge * edge);
                var cover = Math.Clamp(((r - d) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                // Lit from the upper left, with three soft craters.
                var light = Math.Clamp(0.75f + (0.35f * ((-dx + dy) / r)), 0f, 1f);
                var c = Vector3.Lerp(shade, face, light);
                c *= 1f - (0.12f * Crater(dx, dy, -0.35f, 0.2f, 0.3f)) - (0.1f * Crater(dx, dy, 0.4f, -0.3f, 0.22f)) - (0.08f * Crater(dx, dy, 0.05f, -0.55f, 0.16f));
                row.Mix(i, c, cover);
            }
        }

        private float Crater(float dx, float dy, float cx, float cy, float cr)
        {
            var ex = (dx / r) - cx;
            var ey = (dy / r) - cy;
            return Math.Clamp((cr - MathF.Sqrt((ex * ex) + (ey * ey))) / cr * 3f, 0f, 1f);
        }
    }

    private sealed class Crystals : Feature
    {
        private readonly float x;
        private readonly float y;
        private readonly Vector3 hue;
        private readonly (float Sin, float Cos, float W, float H)[] prisms;

        public Crystals(float x, float y, Vector3 hue, Random rng)
        {
            this.x = x;
            this.y = y;
            this.hue = hue;
            Layer = 1;
            // From a lone spire to a wide fan of five, each cluster cut and leaning its own way.
            var n = 1 + rng.Next(5);
            var fan = 0.25f + ((float)rng.NextDouble() * 0.35f);
            var lean = ((float)rng.NextDouble() - 0.5f) * 0.5f;
            var scale = 0.7f + ((float)rng.NextDouble() * 0.45f);
            prisms = new (float, float, float, float)[n];
            for (var i = 0; i < n; i++)
            {
                var angle = lean + ((i - ((n - 1) / 2f)) * fan) + (((float)rng.NextDouble() - 0.5f) * 0.2f);
                var main = i == n / 2;
                var (sin, cos) = MathF.SinCos(angle);
                prisms[i] = (sin, cos, scale * (main ? 0.15f : 0.08f + ((float)rng.NextDouble() * 0.05f)), scale * (main ? 0.75f + ((float)rng.NextDouble() * 0.3f) : 0.25f + ((float)rng.NextDouble() * 0.4f)));
            }
            // Taller ones first, so the short side crystals stand in front.
            Array.Sort(prisms, static (a, b) => b.H.CompareTo(a.H));
            MinY = y - 0.9f;
            MaxY = y + 1.6f;
            MinX = x - 1.2f;
            MaxX = x + 1.2f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var dark = hue * 0.35f;
            var bright = Vector3.Lerp(hue, Vector3.One, 0.55f);
            var ground = new Vector3(0.05f, 0.05f, 0.14f);
            for (var i = x0; i <= x1; i++)
            {
                var dx = l.X(i) - x;
                var dy = py - y;
                // The glow they cast around them, and the little mound they grow from.
                var g = (dx * dx) + ((dy - 0.35f) * (dy - 0.35f));
                row.Add(i, hue, MathF.Exp(-g / 0.45f) * 0.22f);
                var mound = Math.Clamp(((0.16f - (((dx / 0.55f) * (dx / 0.55f) * 0.16f) + MathF.Max(0f, -dy) * 1.5f) - MathF.Max(0f, dy)) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (mound > 0f)
                {
                    row.Mix(i, ground, mound * 0.9f);
                }
                var r2 = (dx * dx) + (dy * dy);
                foreach (var (sin, cos, w, h) in prisms)
                {
                    var reach = h + (w * 1.5f) + 0.05f;
                    if (r2 > reach * reach)
                    {
                        continue;
                    }
                    var u = (dx * cos) - (dy * sin);
                    var v = (dx * sin) + (dy * cos);
                    var au = MathF.Abs(u);
                    var tip = h + ((w - au) * 1.4f);
                    var dist = MathF.Min(MathF.Min(w - au, v + 0.05f), (tip - v) / 1.72f);
                    var cover = Math.Clamp((dist * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }
                    // Three facets lit from the upper left; the cap is brightest.
                    Vector3 c;
                    if (v > h)
                    {
                        c = u < 0f ? bright : hue;
                    }
                    else if (u < -w * 0.3f)
                    {
                        c = Vector3.Lerp(hue, bright, 0.5f);
                    }
                    else if (u > w * 0.35f)
                    {
                        c = dark;
                    }
                    else
                    {
                        c = Vector3.Lerp(dark, hue, 0.4f + (0.6f * (v / h)));
                    }
                    var k = dist * PixelsPerUnit / 1.2f;
                    var edge = MathF.Exp(-k * k) * 0.5f;
                    row.Mix(i, Vector3.Lerp(c, bright, edge), cover);
                }
            }
        }
    }

    /// <summary>Two or three pine silhouettes, rimmed by the moon on their left.</summary>
    private sealed class Pines : Feature
    {
        private readonly float y;
        private readonly (float X, float W, float H)[] trees;

        public Pines(float x, float y, Random rng)
        {
            this.y = y;
            Layer = 1;
            var n = 2 + rng.Next(2);
            trees = new (float, float, float)[n];
            for (var i = 0; i < n; i++)
            {
                var h = 1.1f + ((float)rng.NextDouble() * 0.9f);
                trees[i] = (x + ((i - ((n - 1) / 2f)) * 0.5f) + (((float)rng.NextDouble() - 0.5f) * 0.15f), h * 0.36f, h);
            }
            // Tallest first, so the small ones stand in front.
            Array.Sort(trees, static (a, b) => b.H.CompareTo(a.H));
            MinY = y - 0.3f;
            MaxY = y + 2.1f;
            MinX = x - 1.4f;
            MaxX = x + 1.4f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var body = new Vector3(0.05f, 0.07f, 0.17f);
            var rim = new Vector3(0.55f, 0.62f, 0.95f);
            var v = py - y;
            for (var i = x0; i <= x1; i++)
            {
                foreach (var (tx, w, h) in trees)
                {
                    if (v < -0.12f || v > h)
                    {
                        continue;
                    }
                    var u = l.X(i) - tx;
                    // Three tiers, each a triangle narrowing upward; a short trunk below.
                    var t = Math.Clamp(v / h, 0f, 1f);
                    var tier = (t * 3f) - MathF.Floor(t * 3f);
                    var half = w * (1f - (t * 0.75f)) * (0.55f + (0.45f * (1f - tier)));
                    var dist = v < 0.05f * h ? 0.03f - MathF.Abs(u) : half - MathF.Abs(u);
                    dist = MathF.Min(dist, h - v);
                    var cover = Math.Clamp((dist * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }
                    // Moonlight on the left edges and on each tier's lower rim, like frost on the boughs.
                    var k = dist * PixelsPerUnit / 2.2f;
                    var lit = MathF.Exp(-k * k) * (u < 0f ? 0.9f : 0.25f);
                    lit = MathF.Max(lit, MathF.Exp(-tier * tier * 400f) * 0.45f * Math.Clamp(0.5f - (u / w), 0f, 1f));
                    row.Mix(i, Vector3.Lerp(body, rim, lit), cover);
                }
            }
        }
    }

    /// <summary>A small clump of mushrooms whose caps glow in one hue.</summary>
    private sealed class Mushrooms : Feature
    {
        private readonly float y;
        private readonly Vector3 hue;
        private readonly (float X, float R, float H)[] caps;

        public Mushrooms(float x, float y, Vector3 hue, Random rng)
        {
            this.y = y;
            this.hue = hue;
            Layer = 1;
            var n = 2 + rng.Next(3);
            caps = new (float, float, float)[n];
            for (var i = 0; i < n; i++)
            {
                var r = 0.13f + ((float)rng.NextDouble() * 0.14f);
                caps[i] = (x + ((i - ((n - 1) / 2f)) * 0.34f) + (((float)rng.NextDouble() - 0.5f) * 0.1f), r, r * (1.2f + (float)rng.NextDouble()));
            }
            Array.Sort(caps, static (a, b) => b.H.CompareTo(a.H));
            MinY = y - 0.6f;
            MaxY = y + 1.6f;
            MinX = x - 1.7f;
            MaxX = x + 1.7f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var stem = new Vector3(0.75f, 0.72f, 0.85f);
            var bright = Vector3.Lerp(hue, Vector3.One, 0.6f);
            var v = py - y;
            for (var i = x0; i <= x1; i++)
            {
                var px = l.X(i);
                foreach (var (cx, r, h) in caps)
                {
                    var u = px - cx;
                    // A glow that fades to nothing well inside the painted box.
                    var g = MathF.Sqrt((u * u) + ((v - h) * (v - h))) / (r * 3.5f);
                    var fall = MathF.Max(0f, 1f - g);
                    row.Add(i, hue, fall * fall * 0.22f);
                    // The stem, then the dome of the cap on top of it.
                    var stemDist = MathF.Min((r * 0.3f) - MathF.Abs(u), MathF.Min(v, h - v));
                    var dome = v >= h ? r - MathF.Sqrt((u * u) + ((v - h) * (v - h) * 2.2f)) : MathF.Min(r - MathF.Abs(u), (v - h + 0.04f) * 4f);
                    var capCover = Math.Clamp((dome * PixelsPerUnit) + 0.5f, 0f, 1f);
                    var stemCover = Math.Clamp((stemDist * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (stemCover > 0f)
                    {
                        row.Mix(i, stem * (0.55f + (0.45f * Math.Clamp(v / h, 0f, 1f))), stemCover);
                    }
                    if (capCover > 0f)
                    {
                        var top = Math.Clamp((v - h) / (r * 0.7f), 0f, 1f);
                        var c = Vector3.Lerp(hue * 0.7f, bright, top * Math.Clamp(0.6f - (u / r), 0f, 1f));
                        row.Mix(i, c, capCover);
                    }
                }
            }
        }
    }

    /// <summary>A lantern on a post, its warm light pooling on the ground.</summary>
    private sealed class Lantern : Feature
    {
        private readonly float x;
        private readonly float y;

        public Lantern(float x, float y)
        {
            this.x = x;
            this.y = y;
            Layer = 1;
            MinY = y - 0.5f;
            MaxY = y + 2.4f;
            MinX = x - 1.3f;
            MaxX = x + 1.3f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var post = new Vector3(0.05f, 0.05f, 0.13f);
            var warm = new Vector3(1f, 0.72f, 0.35f);
            var flame = new Vector3(1f, 0.95f, 0.75f);
            var v = py - y;
            const float lamp = 1.15f;
            for (var i = x0; i <= x1; i++)
            {
                var u = l.X(i) - x;
                var g = (u * u) + ((v - lamp) * (v - lamp));
                row.Add(i, warm, (MathF.Exp(-g / 0.18f) * 0.4f) + (MathF.Exp(-g / 0.03f) * 0.35f));
                // The light it throws on the ground.
                row.Add(i, warm, MathF.Exp(-((u * u / 0.3f) + (v * v / 0.01f))) * 0.25f);
                var pole = MathF.Min(0.04f - MathF.Abs(u), MathF.Min(v, lamp - 0.1f - v));
                var foot = MathF.Min(0.09f - MathF.Abs(u), MathF.Min(v, 0.07f - v));
                // A roof wider at its foot, and the lamp's frame with the glass inside it.
                var roofT = Math.Clamp((v - lamp - 0.16f) / 0.12f, 0f, 1f);
                var roof = MathF.Min((0.17f * (1f - roofT)) + 0.02f - MathF.Abs(u), MathF.Min(v - lamp - 0.15f, lamp + 0.29f - v));
                var frame = MathF.Min(0.12f - MathF.Abs(u), 0.17f - MathF.Abs(v - lamp));
                var glass = MathF.Min(0.085f - MathF.Abs(u), 0.13f - MathF.Abs(v - lamp));
                var arm = MathF.Max(foot, roof);
                var solid = Math.Clamp((MathF.Max(MathF.Max(pole, arm), frame) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (solid > 0f)
                {
                    row.Mix(i, post, solid);
                }
                var lit = Math.Clamp((glass * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (lit > 0f)
                {
                    row.Mix(i, Vector3.Lerp(warm, flame, Math.Clamp(glass / 0.05f, 0f, 1f)), lit);
                }
            }
        }
    }

    /// <summary>A couple of boulders, lit along their upper left.</summary>
    private sealed class Rocks : Feature
    {
        private readonly float y;
        private readonly (float X, float W, float H)[] stones;

        public Rocks(float x, float y, Random rng)
        {
            this.y = y;
            Layer = 1;
            var n = 1 + rng.Next(2);
            stones = new (float, float, float)[n];
            for (var i = 0; i < n; i++)
            {
                var w = 0.16f + ((float)rng.NextDouble() * 0.16f);
                stones[i] = (x + (i * (w + 0.12f)), w, w * (0.6f + ((float)rng.NextDouble() * 0.3f)));
            }
            MinY = y - 0.1f;
            MaxY = y + 0.45f;
            MinX = x - 0.4f;
            MaxX = x + 1f;
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Paint(Landscape l, float py, Row row, int x0, int x1)
        {
            var deep = new Vector3(0.10f, 0.10f, 0.24f);
            var lit = new Vector3(0.55f, 0.56f, 0.85f);
            var v = py - y;
            if (v < 0f)
            {
                return;
            }
            for (var i = x0; i <= x1; i++)
            {
                foreach (var (sx, w, h) in stones)
                {
                    var u = (l.X(i) - sx) / w;
                    var e = MathF.Sqrt((u * u) + ((v / h) * (v / h)));
                    var cover = Math.Clamp(((1f - e) * h * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }
                    var light = Math.Clamp((v / h) - (u * 0.6f) - 0.2f, 0f, 1f);
                    row.Mix(i, Vector3.Lerp(deep, lit, light * light), cover);
                }
            }
        }
    }
}
