/*
 * Draws the map's badges and icons in code and keeps each as a sprite from its first use. A
 * property takes the lock shared with the landscape strips and, if its field is still null, has
 * Badge draw the image. Each Badge picture gives Fill a function from a pixel's centre to colour
 * and alpha, built on signed distances: negative inside a shape, positive outside. Multiplied by
 * the image size, a distance counts pixels, which is how edges get smooth and lines keep their
 * width.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The map's small pictures: the cloud badge of a level button and its frosted-stone locked look, the next level's halo and the top bar's two icons.</summary>
public static partial class MapArt
{
    /// <summary>
    /// Null until first asked for; read and set under Gate. Reset and Forget let landscape strips
    /// go but leave these alone.
    /// </summary>
    private static Sprite? cloud;
    private static Sprite? shop;
    private static Sprite? gear;
    private static Sprite? halo;
    private static Sprite? frozen;

    /// <summary>The level button: a moonlit cloud, 1.5 by 1.15 world units.</summary>
    public static Sprite Cloud
    {
        get
        {
            lock (Gate)
            {
                // Drawn while the lock is held, so two threads cannot draw it twice, though a
                // thread asking for a strip waits meanwhile. At 200 pixels per unit, 300 by 230
                // pixels make 1.5 by 1.15 units.
                return cloud ??= new Sprite("map_cloud", Badge.Cloud(300, 230), 200f);
            }
        }
    }

    /// <summary>The badge of a level not open yet, the cloud's size and shape in frosted stone.</summary>
    public static Sprite FrozenCloud
    {
        get
        {
            lock (Gate)
            {
                // Same pixels and scale as the open cloud, so one can replace the other without a
                // shift.
                return frozen ??= new Sprite("map_frozen", Badge.Frozen(300, 230), 200f);
            }
        }
    }

    /// <summary>A soft gold light that marks the next level to play.</summary>
    public static Sprite Halo
    {
        get
        {
            lock (Gate)
            {
                // 192 pixels at 96 per unit: two world units across, wider than the cloud it
                // marks.
                return halo ??= new Sprite("map_halo", Badge.Halo(192), 96f);
            }
        }
    }

    public static Sprite ShopIcon
    {
        get
        {
            lock (Gate)
            {
                return shop ??= new Sprite("map_shop", Badge.Bag(128), 128f);
            }
        }
    }

    public static Sprite SettingsIcon
    {
        get
        {
            lock (Gate)
            {
                return gear ??= new Sprite("map_settings", Badge.Gear(128), 128f);
            }
        }
    }

    /// <summary>The small pictures, drawn from distance fields with smooth edges.</summary>
    private static class Badge
    {
        // Puffs in units of the height, from the bottom left.
        private static readonly (float X, float Y, float R)[] Puffs =
        [
            (0.34f, 0.40f, 0.22f), (0.58f, 0.56f, 0.28f), (0.86f, 0.58f, 0.26f), (1.02f, 0.40f, 0.20f),
        ];

        /// <summary>Signed distance to the cloud's outline, in units of its height.</summary>
        private static float CloudDistance(Vector2 p)
        {
            // The smallest distance joins the shapes into one outline.
            var d = float.MaxValue;
            foreach (var (x, y, r) in Puffs)
            {
                d = MathF.Min(d, Vector2.Distance(p, new Vector2(x, y)) - r);
            }
            // This box spans x 0.22 to 1.12 and y 0.15 to 0.45. It fills the gaps between the
            // puffs and, reaching lower than they do, gives the cloud its flat underside.
            return MathF.Min(d, RoundBox(p - new Vector2(0.67f, 0.3f), new Vector2(0.45f, 0.15f), 0.13f));
        }

        public static ImageData Cloud(int w, int h)
        {
            var img = new ImageData(w, h);
            var lit = new Vector3(0.86f, 0.88f, 1f);
            var deep = new Vector3(0.52f, 0.55f, 0.88f);
            var line = new Vector3(0.10f, 0.10f, 0.30f);
            Fill(img, (px, py) =>
            {
                // Both axes are divided by the height, which keeps circles round; x therefore runs
                // to about 1.3.
                var p = new Vector2(px / h, py / h);
                var d = CloudDistance(p);
                // A dark halo from a slightly larger outline, gone about 6.5 pixels outside the
                // cloud when h is 230.
                var shadow = Math.Clamp(0.5f - ((d - 0.015f) * h / 6f), 0f, 1f) * 0.45f;
                var cover = Math.Clamp(0.5f - (d * h), 0f, 1f);
                var t = Math.Clamp((p.Y - 0.15f) / 0.7f, 0f, 1f);
                var c = Vector3.Lerp(deep, lit, t);
                var inner = -d * h;
                // The first 3 pixels inside the outline are pure line colour, blending into the
                // cloud by 5.
                c = Vector3.Lerp(line, c, Math.Clamp((inner - 3f) / 2f, 0f, 1f));
                // A rim of moonlight along the upper edge.
                var rim = Math.Clamp(1f - (MathF.Abs(inner - 7f) / 3f), 0f, 1f) * t;
                c = Vector3.Lerp(c, Vector3.One, rim * 0.7f);
                // The cloud laid over its shadow: a cover of 0.5 on a shadow of 0.45 gives 0.725.
                var a = cover + (shadow * (1f - cover));
                return (cover > 0f ? c : Vector3.Zero, a);
            });
            return img;
        }

        /// <summary>The cloud turned to frosted stone: a level not open yet, cracked and rimed over.</summary>
        public static ImageData Frozen(int w, int h)
        {
            var img = new ImageData(w, h);
            var lit = new Vector3(0.60f, 0.66f, 0.80f);
            var deep = new Vector3(0.27f, 0.30f, 0.45f);
            var line = new Vector3(0.07f, 0.07f, 0.18f);
            var frost = new Vector3(0.90f, 0.95f, 1f);
            (Vector2 A, Vector2 B)[] cracks =
            [
                (new(0.30f, 0.28f), new(0.42f, 0.40f)), (new(0.42f, 0.40f), new(0.40f, 0.52f)),
                (new(1.05f, 0.30f), new(0.95f, 0.42f)), (new(0.95f, 0.42f), new(1.00f, 0.50f)),
                (new(0.70f, 0.72f), new(0.74f, 0.62f)),
            ];
            Fill(img, (px, py) =>
            {
                var p = new Vector2(px / h, py / h);
                var d = CloudDistance(p);
                // Outline, shadow and cover follow the same sums as in Cloud; change them together
                // or the two badges no longer match.
                var shadow = Math.Clamp(0.5f - ((d - 0.015f) * h / 6f), 0f, 1f) * 0.45f;
                var cover = Math.Clamp(0.5f - (d * h), 0f, 1f);
                var t = Math.Clamp((p.Y - 0.15f) / 0.7f, 0f, 1f);
                var c = Vector3.Lerp(deep, lit, t);
                // Grain of the stone, fixed per pixel.
                c *= 0.93f + (0.14f * (Landscape.Noise((uint)px, (uint)py) + 0.5f));
                var crack = float.MaxValue;
                foreach (var (from, to) in cracks)
                {
                    crack = MathF.Min(crack, Segment(p, from, to));
                }
                // Distance to the nearest crack in pixels: darkest within 0.6, gone at 1.6.
                c = Vector3.Lerp(c, line, Math.Clamp(1.6f - (crack * h), 0f, 1f) * 0.7f);
                var inner = -d * h;
                // Comes after the cracks, so the outline runs unbroken over their ends.
                c = Vector3.Lerp(line, c, Math.Clamp((inner - 3f) / 2f, 0f, 1f));
                // Rime along the upper edge, thick on top and thinning down the sides.
                var rime = Math.Clamp(1f - (MathF.Abs(inner - 8f) / 5f), 0f, 1f) * t * t;
                // Laid on last, so the rime also hides cracks beneath it. With t squared, half way
                // up it has a quarter of its strength.
                c = Vector3.Lerp(c, frost, rime * 0.85f);
                var a = cover + (shadow * (1f - cover));
                return (cover > 0f ? c : Vector3.Zero, a);
            });
            return img;
        }

        public static ImageData Halo(int size)
        {
            var img = new ImageData(size, size);
            var gold = new Vector3(1f, 0.82f, 0.45f);
            Fill(img, (px, py) =>
            {
                var d = Vector2.Distance(new Vector2(px, py), new Vector2(size / 2f, size / 2f)) / (size / 2f);
                // Reaches 0 at the middle of each side; in the corners d is above 1 and is held at
                // 0.
                var a = MathF.Max(0f, 1f - d);
                return (gold, a * a * 0.85f);
            });
            return img;
        }

        public static ImageData Bag(int size)
        {
            var img = new ImageData(size, size);
            var gold = new Vector3(1f, 0.82f, 0.36f);
            var deep = new Vector3(0.85f, 0.55f, 0.16f);
            Fill(img, (px, py) =>
            {
                var p = new Vector2(px / size, py / size);
                var body = RoundBox(p - new Vector2(0.5f, 0.38f), new Vector2(0.30f, 0.25f), 0.07f);
                var ring = MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.63f)) - 0.15f) - 0.04f;
                // Keeps the part of the ring above y 0.6, leaving a handle that starts just inside
                // the bag's top edge at 0.63.
                ring = MathF.Max(ring, 0.6f - p.Y);
                var d = MathF.Min(body, ring) * size;
                var c = Vector3.Lerp(deep, gold, Math.Clamp((p.Y - 0.13f) / 0.5f, 0f, 1f));
                return (c, Math.Clamp(0.5f - d, 0f, 1f));
            });
            return img;
        }

        public static ImageData Gear(int size)
        {
            var img = new ImageData(size, size);
            var light = new Vector3(0.92f, 0.94f, 1f);
            var shade = new Vector3(0.62f, 0.68f, 0.9f);
            Fill(img, (px, py) =>
            {
                var p = new Vector2(px / size, py / size) - new Vector2(0.5f, 0.5f);
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                // Eight waves around the circle make eight teeth. Stretching the wave and clipping
                // it flattens the tips and gaps, so the radius goes between 0.26 and 0.40.
                var teeth = Math.Clamp(MathF.Cos(a * 8f) * 2.2f, -1f, 1f);
                var outer = r - (0.33f + (0.07f * teeth));
                // Taking the larger distance cuts a hole of radius 0.12 out of the middle.
                var d = MathF.Max(outer, 0.12f - r) * size;
                var c = Vector3.Lerp(shade, light, Math.Clamp(0.5f + (p.Y - p.X), 0f, 1f));
                return (c, Math.Clamp(0.5f - d, 0f, 1f));
            });
            return img;
        }

        private static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // Clamping holds the nearest point between the two ends. The ends must differ, or this
            // divides by zero.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t));
        }

        private static float RoundBox(Vector2 p, Vector2 half, float r)
        {
            // The half size includes the rounded corners. For the bag, with half 0.30 by 0.25 and
            // r 0.07, the point (0.30, 0) gives q (0.07, -0.18) and a distance of 0, right on the
            // edge.
            var q = Vector2.Abs(p) - half + new Vector2(r, r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        /// <summary>Fills an image from a shader of pixel centres, y up; colour is straight, not premultiplied.</summary>
        private static void Fill(ImageData img, Func<float, float, (Vector3 Colour, float Alpha)> shade)
        {
            for (var y = 0; y < img.Height; y++)
            {
                for (var x = 0; x < img.Width; x++)
                {
                    // Row 0 is the top of the image, so y is turned over: with a height of 230,
                    // row 0 is shaded at 229.5.
                    var (c, a) = shade(x + 0.5f, img.Height - y - 0.5f);
                    var o = ((y * img.Width) + x) * 4;
                    // Clamped first because a byte cannot hold values outside 0 to 255; fractions
                    // are cut off, so 255 needs a full 1.
                    img.Rgba[o] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                    img.Rgba[o + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                    img.Rgba[o + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
                    img.Rgba[o + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
                }
            }
        }
    }
}
