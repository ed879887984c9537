using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>The level background, the crash spark, the selection frame and the collect marker.</summary>
internal static class SceneArt
{
    public const int BackgroundWidth = 540;
    public const int BackgroundHeight = 960;

    /// <summary>
    /// Half the reference size, drawn stretched: it is soft all over, so nothing is lost, and it
    /// halves the start-up cost of the largest picture.
    /// </summary>
    public static Sprite Background()
    {
        const int w = BackgroundWidth;
        const int h = BackgroundHeight;
        // The soft light is worked out at half size and filtered up; only the stars need full size.
        var r = new Raster(w / 2, h / 2, w / 2, Vector2.Zero);
        var rng = new Random(20261223);
        var bokeh = new (Vector2 C, float R, Vector3 Col, float A)[14];
        for (var i = 0; i < bokeh.Length; i++)
        {
            var c = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * (h / (float)w));
            var col = i % 3 == 0 ? Shading.Hex("#7a5cff") : i % 3 == 1 ? Shading.Hex("#4a8cff") : Shading.Hex("#46d0ff");
            bokeh[i] = (c, 0.05f + ((float)rng.NextDouble() * 0.16f), col, 0.035f + ((float)rng.NextDouble() * 0.05f));
        }
        var stars = new (Vector2 C, float A)[70];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = (new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * (h / (float)w) * 0.8f), 0.25f + ((float)rng.NextDouble() * 0.55f));
        }
        var top = Shading.Hex("#2a3a86");
        var mid = Shading.Hex("#16205a");
        var low = Shading.Hex("#0a0e30");
        var glowA = Shading.Hex("#3a56c8");
        var glowB = Shading.Hex("#6a34b4");
        var glowC = Shading.Hex("#1e8cc8");
        var shaftCol = Shading.Hex("#8fb0ff");
        var aspect = h / (float)w;
        r.Wash(p =>
        {
            var v = p.Y / aspect;
            var c = v < 0.45f ? Shading.Mix(top, mid, v / 0.45f) : Shading.Mix(mid, low, (v - 0.45f) / 0.55f);
            // A wide glow behind the score card and a violet one low on the left.
            c += glowA * 0.32f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.55f, 0.15f)) * 5f);
            c += glowB * 0.22f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.05f, 1.55f)) * 4f);
            c += glowC * 0.12f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(1.0f, 1.05f)) * 6f);
            // Soft shafts from the upper left, the side all the art is lit from.
            var along = (p.X * 0.8f) - (p.Y * 0.6f);
            var shaft = MathF.Pow(MathF.Max(0f, MathF.Sin((along * 9f) + 1.3f)), 6f) * MathF.Max(0f, 1f - (p.Length() / 1.5f));
            c += shaftCol * shaft * 0.05f;
            var e = (p - new Vector2(0.5f, aspect / 2f)) * new Vector2(1f, 1f / aspect);
            c *= 1f - (0.45f * Sdf.SmoothStep(0.25f, 0.75f, e.Length()));
            return new Vector4(c, 1f);
        });
        foreach (var b in bokeh)
        {
            var reach = new Vector2(b.R + 0.1f);
            r.AddLight(b.C - reach, b.C + reach, p =>
            {
                var d = Vector2.Distance(p, b.C) - b.R;
                var a = b.A * (1f - Sdf.SmoothStep(-0.012f, 0.012f, d));
                a += b.A * 0.8f * MathF.Exp(-MathF.Max(d, 0f) * 60f) * (d > 0f ? 1f : 0f);
                return b.Col * a * (0.7f + (0.6f * Sdf.SmoothStep(-b.R, 0f, d)));
            });
        }
        var image = r.ToImageDoubled();
        foreach (var (c, a) in stars)
        {
            Twinkle(image, c * w, a);
        }
        return new Sprite("background", image, w / 10.8f);
    }

    /// <summary>A tiny star added straight onto the finished pixels.</summary>
    private static void Twinkle(ImageData image, Vector2 centre, float brightness)
    {
        const float size = 1.6f;
        for (var y = (int)(centre.Y - 10f); y <= (int)(centre.Y + 10f); y++)
        {
            for (var x = (int)(centre.X - 10f); x <= (int)(centre.X + 10f); x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }
                var d2 = Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) / (size * size);
                var add = brightness * MathF.Exp(-d2 * 0.35f) * 255f;
                if (add < 0.5f)
                {
                    continue;
                }
                var i = ((y * image.Width) + x) * 4;
                image.Rgba[i] = (byte)Math.Min(255f, image.Rgba[i] + (add * 0.85f));
                image.Rgba[i + 1] = (byte)Math.Min(255f, image.Rgba[i + 1] + (add * 0.9f));
                image.Rgba[i + 2] = (byte)Math.Min(255f, image.Rgba[i + 2] + add);
            }
        }
    }
}
