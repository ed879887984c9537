using System.Numerics;
using System.Runtime.CompilerServices;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>
/// The big night skies, 540 x 960, half the reference size, drawn stretched (they are soft all
/// over, so nothing is lost): the level background, and the map's, which repeats top to bottom
/// so the map can scroll as far as it likes. They are painted in horizontal bands that share
/// the cores with the other sprites instead of holding one core each.
/// </summary>
internal sealed class BackgroundPainter
{
    public const int Width = 540;
    public const int Height = 960;
    public const int Bands = 12;

    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
    private static readonly Vector3 Top = Shading.Hex("#2a3a86");
    private static readonly Vector3 Mid = Shading.Hex("#16205a");
    private static readonly Vector3 Low = Shading.Hex("#0a0e30");
    private static readonly Vector3 GlowA = Shading.Hex("#3a56c8");
    private static readonly Vector3 GlowB = Shading.Hex("#6a34b4");
    private static readonly Vector3 GlowC = Shading.Hex("#1e8cc8");
    private static readonly Vector3 Shaft = Shading.Hex("#8fb0ff");
    private static readonly Vector3 Trail = Shading.Hex("#5a48c8");
    private const float Tallness = Height / (float)Width;
    private readonly bool tiles;

    private readonly (Vector2 C, float R, Vector3 Col, float A)[] bokeh = new (Vector2, float, Vector3, float)[14];
    private readonly (Vector2 C, float A)[] stars = new (Vector2, float)[70];

    public BackgroundPainter(bool tiles = false)
    {
        this.tiles = tiles;
        var rng = new Random(tiles ? 7310 : 20261223);
        Vector3[] tints = [Shading.Hex("#7a5cff"), Shading.Hex("#4a8cff"), Shading.Hex("#46d0ff")];
        for (var i = 0; i < bokeh.Length; i++)
        {
            var c = new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * Tallness);
            bokeh[i] = (c, 0.05f + ((float)rng.NextDouble() * 0.16f), tints[i % 3], 0.035f + ((float)rng.NextDouble() * 0.05f));
        }
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = (new Vector2((float)rng.NextDouble(), (float)rng.NextDouble() * Tallness * (tiles ? 1f : 0.8f)) * Width, 0.25f + ((float)rng.NextDouble() * 0.55f));
        }
        Sprite = new Sprite(tiles ? "map_tile" : "background", new ImageData(Width, Height), Width / 10.8f);
    }

    /// <summary>The finished sprite once every band is painted.</summary>
    public Sprite Sprite { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Paint(int band)
    {
        var rgba = Sprite.Image.Rgba;
        var y0 = band * Height / Bands;
        var y1 = (band + 1) * Height / Bands;
        // The light is worked out on a grid of half the size and filtered up: it is soft
        // everywhere, and this quarters the cost. Only the stars need every pixel.
        const int hw = Width / 2;
        const int hh = Height / 2;
        var g0 = Math.Max(0, (y0 / 2) - 1);
        var g1 = Math.Min(hh, (y1 / 2) + 2);
        var grid = new Vector3[(g1 - g0) * hw];
        for (var gy = g0; gy < g1; gy++)
        {
            for (var gx = 0; gx < hw; gx++)
            {
                grid[((gy - g0) * hw) + gx] = Light(new Vector2((gx + 0.5f) * 2f, (gy + 0.5f) * 2f) / Width);
            }
        }
        for (var y = y0; y < y1; y++)
        {
            var fy = Math.Clamp(((y + 0.5f) / 2f) - 0.5f, 0f, hh - 1.001f);
            var iy = (int)fy;
            var ay = fy - iy;
            var row = (iy - g0) * hw;
            for (var x = 0; x < Width; x++)
            {
                var fx = Math.Clamp(((x + 0.5f) / 2f) - 0.5f, 0f, hw - 1.001f);
                var ix = (int)fx;
                var ax = fx - ix;
                var k = row + ix;
                var c = Vector3.Lerp(Vector3.Lerp(grid[k], grid[k + 1], ax), Vector3.Lerp(grid[k + hw], grid[k + hw + 1], ax), ay) * 255f;
                // Ordered dither keeps the long dark gradients free of bands.
                var n = (Bayer[((y & 3) * 4) + (x & 3)] / 16f) - 0.47f;
                var i = ((y * Width) + x) * 4;
                rgba[i] = ToByte(c.X + n);
                rgba[i + 1] = ToByte(c.Y + n);
                rgba[i + 2] = ToByte(c.Z + n);
                rgba[i + 3] = 255;
            }
        }
        foreach (var (c, a) in stars)
        {
            Twinkle(rgba, c, a, y0, y1);
            if (tiles)
            {
                // Stars near an edge of a repeating picture show again across it.
                Twinkle(rgba, c + new Vector2(0f, c.Y < Height / 2f ? Height : -Height), a, y0, y1);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 Light(Vector2 p) => tiles ? MapLight(p) : LevelLight(p);

    /// <summary>Everything here repeats every picture height, so the copies join without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 MapLight(Vector2 p)
    {
        var turn = 2f * MathF.PI * p.Y / Tallness;
        var c = Shading.Mix(Mid, Top, 0.35f + (0.25f * MathF.Sin(turn)));
        // A soft trail of light that winds up the map, for the level path to follow.
        var wind = 0.5f + (0.24f * MathF.Sin(turn)) + (0.06f * MathF.Sin((2f * turn) + 1f));
        var off = p.X - wind;
        c += Trail * 0.28f * MathF.Exp(-off * off * 14f);
        c += GlowC * 0.1f * MathF.Exp(-off * off * 60f);
        foreach (var b in bokeh)
        {
            var q = b.C - p;
            q.Y = MathF.Abs(q.Y);
            q.Y = MathF.Min(q.Y, Tallness - q.Y);
            c += Bokeh(q.Length() - b.R, b);
        }
        var side = MathF.Abs(p.X - 0.5f) * 2f;
        return c * (1f - (0.4f * Sdf.SmoothStep(0.55f, 1.1f, side)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Bokeh(float d, (Vector2 C, float R, Vector3 Col, float A) b)
    {
        if (d > 0.1f)
        {
            return Vector3.Zero;
        }
        var a = b.A * (1f - Sdf.SmoothStep(-0.012f, 0.012f, d));
        a += d > 0f ? b.A * 0.8f * MathF.Exp(-d * 60f) : 0f;
        return b.Col * a * (0.7f + (0.6f * Sdf.SmoothStep(-b.R, 0f, d)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 LevelLight(Vector2 p)
    {
        var v = p.Y / Tallness;
        var c = v < 0.45f ? Shading.Mix(Top, Mid, v / 0.45f) : Shading.Mix(Mid, Low, (v - 0.45f) / 0.55f);
        // A wide glow behind the score card, a violet one low on the left, a cool one on the right.
        c += GlowA * 0.32f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.55f, 0.15f)) * 5f);
        c += GlowB * 0.22f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(0.05f, 1.55f)) * 4f);
        c += GlowC * 0.12f * MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(1.0f, 1.05f)) * 6f);
        // Soft shafts from the upper left, the side all the art is lit from.
        var along = (p.X * 0.8f) - (p.Y * 0.6f);
        var shaft = MathF.Pow(MathF.Max(0f, MathF.Sin((along * 9f) + 1.3f)), 6f) * MathF.Max(0f, 1f - (p.Length() / 1.5f));
        c += Shaft * shaft * 0.05f;
        var e = (p - new Vector2(0.5f, Tallness / 2f)) * new Vector2(1f, 1f / Tallness);
        c *= 1f - (0.45f * Sdf.SmoothStep(0.25f, 0.75f, e.Length()));
        foreach (var b in bokeh)
        {
            c += Bokeh(Vector2.Distance(p, b.C) - b.R, b);
        }
        return c;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>A tiny star added straight onto the finished pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Twinkle(byte[] rgba, Vector2 centre, float brightness, int y0, int y1)
    {
        const float size = 1.6f;
        for (var y = Math.Max(y0, (int)(centre.Y - 10f)); y <= Math.Min(y1 - 1, (int)(centre.Y + 10f)); y++)
        {
            for (var x = (int)(centre.X - 10f); x <= (int)(centre.X + 10f); x++)
            {
                if (x < 0 || x >= Width)
                {
                    continue;
                }
                var d2 = Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) / (size * size);
                var add = brightness * MathF.Exp(-d2 * 0.35f) * 255f;
                if (add < 0.5f)
                {
                    continue;
                }
                var i = ((y * Width) + x) * 4;
                rgba[i] = (byte)Math.Min(255f, rgba[i] + (add * 0.85f));
                rgba[i + 1] = (byte)Math.Min(255f, rgba[i + 1] + (add * 0.9f));
                rgba[i + 2] = (byte)Math.Min(255f, rgba[i + 2] + add);
            }
        }
    }
}
