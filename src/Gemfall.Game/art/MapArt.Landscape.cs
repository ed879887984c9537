/*
 * Builds the map's night picture one pixel row at a time. The Landscape constructor works out what
 * does not change between rows: each column's world x, the ridge and cloud outlines, and the small
 * features sorted into bands of rows. Its Paint then composes a row from back to front in a Row of
 * float colours, and Write turns that into RGBA bytes. Rows are painted in parallel, each worker
 * with its own Row, so the arrays prepared here must stay unchanged once painting starts. World y
 * grows upward while rows count down from Top.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gemfall.Platform;

namespace Gemfall.Game;

// The landscape painter: the rows of the tall night picture, its ridges and cloud banks.
public static partial class MapArt
{
    /// <summary>Something small on the map painted only over the rows it covers.</summary>
    private abstract class Feature
    {
        /// <summary>
        /// These bounds, in world units, decide which rows and columns the feature is painted on,
        /// so whatever it draws outside them is cut off.
        /// </summary>
        public float MinY;
        public float MaxY;
        public float MinX;
        public float MaxX;

        /// <summary>0 behind the hills and clouds, 1 in front of them and of the path.</summary>
        public int Layer;

        /// <summary>
        /// Called once for each row whose centre lies within MinY and MaxY. Columns x0 to x1 are
        /// both included and already clipped to the picture. Several workers may call it on the
        /// same feature at once, for different rows.
        /// </summary>
        public abstract void Paint(Landscape l, float y, Row row, int x0, int x1);
    }

    /// <summary>
    /// An instance fits the PixelsPerUnit it was built at: xs and bands are fixed then, while
    /// painting reads the scale afresh. That is why UseResolution and Reset put a new painter in
    /// place whenever they change the scale.
    /// </summary>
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
        /// <summary>
        /// Features by band of BandRows rows, so a row looks through a short list instead of
        /// thousands of stars. A feature that crosses bands is in each of their lists, in the order
        /// Features yields it, which is also the order of painting within a layer.
        /// </summary>
        private readonly List<Feature>[] bands;

        public Landscape(int width, int height)
        {
            this.width = width;
            this.height = height;
            xs = new float[width];
            for (var i = 0; i < width; i++)
            {
                // World x of the column's centre: at 96 pixels per unit, column 0 is at -4.995 and
                // column 959 at 4.995.
                xs[i] = (-Width / 2f) + ((i + 0.5f) / PixelsPerUnit);
            }
            auroraCentre = new float[width];
            for (var i = 0; i < width; i++)
            {
                // The two waves add up to at most 5.1, so the aurora's middle wanders between 60.9
                // and 71.1.
                auroraCentre[i] = 66f + (3.5f * MathF.Sin((0.5f * xs[i]) + 0.4f)) + (1.6f * MathF.Sin((1.3f * xs[i]) + 1f));
            }
            // From far to near, since each ridge covers the ones before it; Paint also relies on
            // the far peaks being first. The third number must stay above the highest crest or the
            // tops are cut flat: the crests reach at most 35.6, 0.85, -3.05 and -6.3.
            ridges =
            [
                new Ridge(xs, 26f, 37f, x => 30.5f + Peaks((x * 0.24f) + 0.2f, 3.6f) + Peaks((x * 0.47f) + 0.55f, 1.5f), new Vector3(0.20f, 0.20f, 0.45f), new Vector3(0.09f, 0.10f, 0.28f), 0.6f, 3f),
                new Ridge(xs, -10f, 3f, x => -1.6f + (1.5f * MathF.Sin((0.55f * x) + 1f)) + (0.7f * MathF.Sin((1.3f * x) + 0.3f)) + (0.25f * MathF.Sin(3.1f * x)), new Vector3(0.16f, 0.16f, 0.38f), new Vector3(0.10f, 0.10f, 0.27f), 0.45f),
                new Ridge(xs, -10f, -1f, x => -4.6f + (1.1f * MathF.Sin((0.8f * x) + 2.2f)) + (0.45f * MathF.Sin((1.9f * x) + 1f)), new Vector3(0.09f, 0.10f, 0.25f), new Vector3(0.06f, 0.07f, 0.18f), 0.35f),
                new Ridge(xs, -10f, -4.5f, x => -7.4f + (0.8f * MathF.Sin((0.6f * x) - 0.5f)) + (0.3f * MathF.Sin(2.3f * x)), new Vector3(0.05f, 0.06f, 0.15f), new Vector3(0.03f, 0.035f, 0.09f), 0.25f),
            ];
            // Paint picks these by index: the second one belongs to the far peaks and is painted
            // before the near hills.
            banks =
            [
                new CloudBank(xs, 11.5f, 7, 0.32f, 0.5f),
                new CloudBank(xs, 30.2f, 11, 0.95f, 1f),
                new CloudBank(xs, 51f, 23, 0.62f, 0.75f),
                new CloudBank(xs, 84f, 31, 0.45f, 0.6f),
            ];
            // The extra list holds the last rows when the height is not a multiple of 32.
            bands = new List<Feature>[(height / BandRows) + 1];
            for (var i = 0; i < bands.Length; i++)
            {
                bands[i] = [];
            }
            foreach (var f in Features())
            {
                // MaxY gives the first band because rows run downward. At 96 pixels per unit, a
                // feature from y 94 to 95 covers rows 480 to 576 and goes into bands 15 to 18.
                // Clamping puts a feature that lies past the top or bottom in an edge band, where
                // the height test in Paint skips it.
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
            // Has to come first: it overwrites all the columns, which clears what the reused Row
            // still holds from an earlier row. The later steps blend with what is already there.
            Sky(y, row);
            foreach (var f in bands[r / BandRows])
            {
                // The band list covers 32 rows, so the exact height is still checked here.
                if (f.Layer == 0 && y >= f.MinY && y <= f.MaxY)
                {
                    PaintFeature(f, y, row);
                }
            }
            foreach (var ridge in ridges)
            {
                ridge.Paint(y, row);
                // The far peaks' foot sinks into this cloud bank before the near ridges are laid
                // over both.
                if (ridge == ridges[0])
                {
                    banks[1].Paint(y, row);
                }
            }
            // These three banks share no rows (8.9 to 13.9, 48.4 to 53.4 and 81.4 to 86.4), so
            // their order among themselves makes no difference.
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
            // From world x to columns, with one spare column on the right for soft edges. A box
            // from x 1 to 2 gives columns 576 to 673 at 96 pixels per unit. A box wholly off one
            // side ends up with x0 above x1 and is skipped.
            var x0 = Math.Max(0, (int)((f.MinX + (Width / 2f)) * PixelsPerUnit));
            var x1 = Math.Min(width - 1, (int)((f.MaxX + (Width / 2f)) * PixelsPerUnit) + 1);
            if (x0 <= x1)
            {
                f.Paint(this, y, row, x0, x1);
            }
        }

        public float X(int i) => xs[i];

        /// <summary>
        /// May return a row outside the picture; callers clamp it.
        /// </summary>
        private static int RowOf(float y) => (int)((Top - y) * PixelsPerUnit);

        /// <summary>
        /// A row of peaks, one for each whole step of t: 0 at whole numbers and h half way between.
        /// The power hollows the flanks so the summits look sharper: t = 0.25 gives 0.42 of h, not
        /// 0.5. Floor keeps the pattern going for negative t.
        /// </summary>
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
            // Both blends give SkyMid at t = 0.35, which is y 28.5, so no seam shows there.
            var sky = t < 0.35f ? Vector3.Lerp(SkyLow, SkyMid, t / 0.35f) : Vector3.Lerp(SkyMid, SkyHigh, (t - 0.35f) / 0.65f);
            // A violet glow over the hills, where the night is least deep.
            var glow = MathF.Exp(-((y + 1f) * (y + 1f)) / 40f) * 0.35f;
            // Shifts the curtains' phase with height, so their folds bend instead of standing
            // straight.
            var sway = 2.2f * MathF.Sin(y * 0.5f);
            var milky = y > 60f ? 0.10f * Math.Clamp((y - 60f) / 10f, 0f, 1f) : 0f;
            for (var i = 0; i < width; i++)
            {
                var x = xs[i];
                // Darkens the sky toward the sides, from full strength in the middle to 0.45 at x
                // = 5 or -5. The glow is added without it.
                var v = 1f - (0.022f * x * x);
                var r = (sky.X * v) + (0.20f * glow);
                var g = (sky.Y * v) + (0.06f * glow);
                var b = (sky.Z * v) + (0.22f * glow);
                // Aurora curtains over the middle of the climb, teal below violet.
                var d = (y - auroraCentre[i]) / 3.2f;
                // At three widths from the centre the curve is down to about 0.0001, so the costly
                // part is skipped with no visible edge.
                if (d > -3f && d < 3f)
                {
                    var curtain = 0.55f + (0.45f * MathF.Sin((x * 4.1f) + sway));
                    var a = MathF.Exp(-d * d) * curtain * 0.32f;
                    // Runs from 0 at 1.5 widths below the centre to 1 at 1.5 above it, turning the
                    // weights below from teal to violet.
                    var up = Math.Clamp((d + 1.5f) / 3f, 0f, 1f);
                    r += a * (0.10f + (0.45f * up));
                    g += a * (0.75f - (0.55f * up));
                    b += a * (0.55f + (0.35f * up));
                }
                // The milky band across the upper sky.
                var m = (x * 0.8f) - ((y - 86f) * 0.45f);
                // The band leans: its middle is at x = 0 at y 86 and at x = 2.25 at y 90. Past 27
                // the curve below is under 0.0002, too faint to see.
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
            // Dividing the sideways distance by this approximates the distance square to the path,
            // so the road keeps its width where it slants. At a slope of 1 the span across a row
            // is 1.41 times wider.
            var stretch = MathF.Sqrt(1f + (PathSlope(y) * PathSlope(y)));
            const float half = 0.42f;
            // The warm light reaches 0.6 beyond the road's edge, where it adds less than one
            // colour level and can stop unseen.
            var reach = (half + 0.6f) * stretch;
            var i0 = Math.Max(0, (int)((cx - reach + (Width / 2f)) * PixelsPerUnit));
            var i1 = Math.Min(width - 1, (int)((cx + reach + (Width / 2f)) * PixelsPerUnit));
            var road = new Vector3(0.17f, 0.17f, 0.40f);
            var edge = new Vector3(0.45f, 0.45f, 0.85f);
            var light = new Vector3(0.35f, 0.28f, 0.20f);
            for (var i = i0; i <= i1; i++)
            {
                var d = MathF.Abs(xs[i] - cx) / stretch;
                // Added before the road is mixed in, so the road partly covers it.
                row.Add(i, light, MathF.Exp(-d * d * 3f) * 0.18f);
                // Half covered exactly on the edge, going from none to full over about one pixel.
                // At no more than 0.78 of the road colour, the hills and clouds still show
                // through.
                var cover = Math.Clamp(((half - d) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    row.Mix(i, road, cover * 0.78f);
                    // Measured in reference pixels, so the bright rim keeps its world width at any
                    // resolution. It falls to 0.37 at 2.2 such pixels inside the edge.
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
            // Throws if the buffer has no room for a whole row at this offset.
            var dst = rgba.AsSpan(offset, width * 4);
            var red = row.R.AsSpan(0, width);
            var green = row.G.AsSpan(0, width);
            var blue = row.B.AsSpan(0, width);
            for (var i = 0; i < red.Length; i++)
            {
                // A little noise under the gradients keeps the dark sky from banding.
                var n = Noise((uint)i, (uint)r);
                // The same n goes into all three channels, so the grain changes brightness by up
                // to half a level and not the hue. It is keyed to the row in the whole picture, so
                // it does not repeat from strip to strip.
                dst[i * 4] = ToByte((red[i] * 255f) + n);
                dst[(i * 4) + 1] = ToByte((green[i] * 255f) + n);
                dst[(i * 4) + 2] = ToByte((blue[i] * 255f) + n);
                dst[(i * 4) + 3] = 255;
            }
        }

        /// <summary>
        /// Rounds to the nearest level and holds the result to 0 to 255, since added lights can
        /// push a channel past full.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

        /// <summary>
        /// All draws come from one seeded generator in a fixed order, so the picture is the same
        /// each time. Adding, dropping or moving a draw changes everything drawn after it.
        /// </summary>
        private IEnumerable<Feature> Features()
        {
            var rng = new Random(20261223);
            // Stars: fewer low over the hills, many high up.
            for (var n = 0; n < 4200; n++)
            {
                var y = Bottom + ((float)rng.NextDouble() * (Top - Bottom));
                var x = ((float)rng.NextDouble() - 0.5f) * Width;
                // The chance to keep a star is 0.12 at the foot, 0.5 at y 13 and 1 from y 28 up.
                if (rng.NextDouble() > Math.Clamp((y + 2f) / 30f, 0.12f, 1f))
                {
                    continue;
                }
                var big = rng.NextDouble() < 0.05;
                // A quarter of the stars are bluish, a quarter warm and half white.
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
            // Climbs in small steps and adds up the real length of the curve; equal steps of
            // height would spread the dots where the path slants. The count restarts at 0, so gaps
            // run from 0.55 to about 0.58.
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
                // Too close to the picture's edge, so the prop moves across the path: with the
                // path at 2.5 and an offset of 1.9, x would be 4.4. The alternation of side goes
                // on as if it had not moved.
                if (MathF.Abs(x) > 4.3f)
                {
                    x = PathX(y) - (side * (1.7f + ((float)rng.NextDouble() * 0.5f)));
                }
                side = -side;
                // Adds 1, 2 or 3 and wraps at 4, so the kind differs from the last one: after 2
                // comes 3, 0 or 1.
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
                // The side has already been turned over above, which puts the rock opposite the
                // prop's planned side.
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
            // Relies on unsigned arithmetic wrapping around on overflow.
            var h = (x * 374761393u) + (y * 668265263u);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps the top byte of the mix, 0 to 255, so the result runs from -0.5 to just under
            // 0.5.
            return ((int)((h ^ (h >> 16)) >> 24) / 256f) - 0.5f;
        }
    }

    /// <summary>
    /// One line of hills. The outline is sampled once per column, and each row then compares its y
    /// with those heights.
    /// </summary>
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
            // With minY 26 and a fade of 3, the ridge is half there at y 27.5 and whole from 29. A
            // fade of 0 must take the other branch, as it cannot be divided by.
            var foot = fade > 0f ? Math.Clamp((y - minY) / fade, 0f, 1f) : 1f;
            for (var i = 0; i < heights.Length; i++)
            {
                // World units below the crest; negative in the open sky above it.
                var depth = heights[i] - y;
                var cover = Math.Clamp((depth * PixelsPerUnit) + 0.5f, 0f, 1f) * foot;
                if (cover <= 0f)
                {
                    continue;
                }
                var c = Vector3.Lerp(topColour, lowColour, Math.Clamp(depth / 3f, 0f, 1f));
                row.Mix(i, c, cover);
                // Deeper than this the moonlit rim is under 0.004 of its strength, so the
                // exponential is skipped.
                if (depth * ReferencePixelsPerUnit < 14f)
                {
                    row.Add(i, moonlight, rim * MathF.Exp(-depth * ReferencePixelsPerUnit / 2.5f) * cover * 0.6f);
                }
            }
        }
    }

    /// <summary>
    /// A bank of two overlapping rows of puffs, the front one 0.6 lower so the back one shows above
    /// it.
    /// </summary>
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
            // Both profiles draw from the same generator, so swapping these calls would change the
            // clouds' shapes.
            backTops = Profile(xs, rng, baseY, 0.5f, 0.8f);
            frontTops = Profile(xs, rng, baseY - 0.6f, 0.35f, 0.55f);
        }

        // Rendered once at start-up: full optimisation from the first call, not after it.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Paint(float y, Row row)
        {
            // The tallest possible puff ends 1.75 above baseY, inside the upper limit; at the
            // lower limit the fade has reached 0.
            if (y < baseY - 2.6f || y > baseY + 2.4f)
            {
                return;
            }
            // The bank thins out downward into the night instead of ending on a line.
            var f = Math.Clamp((y - (baseY - 2.6f)) / 2f, 0f, 1f);
            // Smooths the ramp so it starts and ends gently: 0 at 2.6 below baseY, full from 0.6
            // below it.
            var fade = f * f * (3f - (2f * f));
            Layer(backTops, y, row, new Vector3(0.42f, 0.44f, 0.78f) * light, new Vector3(0.13f, 0.14f, 0.36f), fade * alpha * 0.85f);
            Layer(frontTops, y, row, new Vector3(0.56f, 0.58f, 0.92f) * light, new Vector3(0.17f, 0.18f, 0.43f), fade * alpha);
        }

        private static void Layer(float[] tops, float y, Row row, Vector3 lit, Vector3 deep, float alpha)
        {
            for (var i = 0; i < tops.Length; i++)
            {
                var depth = tops[i] - y;
                // Spread over 1.5 pixels, a softer edge than the ridges have.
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
            // Starts and ends a unit outside the picture, so the puffs do not thin out at its
            // sides.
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
                        // Height of the circle's upper edge above this column: with r 0.5 and dx
                        // 0.3 it is 0.4 over the puff's centre. The highest puff wins.
                        top = MathF.Max(top, py + MathF.Sqrt((r * r) - (dx * dx)));
                    }
                }
                // Between puffs the bank keeps a body, so it never splits into pillars.
                tops[i] = MathF.Max(top, baseY + 0.1f);
            }
            return tops;
        }
    }
}
