using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The spell buttons' own pictures: the glossy badge under each icon, the stock badge, the glow
/// of an armed spell and the lesson's highlight ring. Drawn once from distance fields, in the
/// palette and light of the gems (night blue, warm gold, lit from the upper left).
/// </summary>
public static class SpellArt
{
    private const int Size = 128;

    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly object Gate = new();

    private static readonly Vector3 Night = new(0.13f, 0.19f, 0.42f);
    private static readonly Vector3 NightDeep = new(0.05f, 0.07f, 0.2f);
    private static readonly Vector3 GoldLight = new(1f, 0.93f, 0.6f);
    private static readonly Vector3 GoldDeep = new(0.85f, 0.5f, 0.06f);
    private static readonly Vector3 Ruby = new(0.93f, 0.2f, 0.3f);
    private static readonly Vector3 RubyDeep = new(0.55f, 0.04f, 0.15f);

    /// <summary>The round button under a spell icon: a night-blue dome in a gold rim.</summary>
    public static Sprite Badge => Get("spell_badge", static p =>
    {
        var d = p.Length() - 0.9f;
        var col = Vector4.Zero;
        col = Over(col, Shadow(p - new Vector2(0.03f, -0.06f), 0.9f, 0.12f, 0.45f));
        var rimLight = Math.Clamp((p.Y - p.X + 1.2f) / 2.4f, 0f, 1f);
        col = Over(col, Fill(d, Vector3.Lerp(GoldDeep, GoldLight, rimLight)));
        var inner = p.Length() - 0.76f;
        var depth = Math.Clamp((0.76f - p.Y) / 1.52f, 0f, 1f);
        col = Over(col, Fill(inner, Vector3.Lerp(Night * 1.25f, NightDeep, depth)));
        // Gloss over the upper part of the dome.
        var gloss = MathF.Max(inner + 0.08f, -(p.Y - 0.05f + (p.X * 0.3f)));
        col = Over(col, Fill(gloss, Vector3.One, 0.22f * Math.Clamp((p.Y + 0.2f) / 0.9f, 0.2f, 1f)));
        return col;
    });

    /// <summary>The small red disc that carries a spell's stock.</summary>
    public static Sprite StockBadge => Get("spell_stock", static p =>
    {
        var col = Shadow(p - new Vector2(0.02f, -0.06f), 0.86f, 0.14f, 0.5f);
        col = Over(col, Fill(p.Length() - 0.86f, new Vector3(1f, 0.96f, 0.85f)));
        var depth = Math.Clamp((0.72f - p.Y) / 1.44f, 0f, 1f);
        col = Over(col, Fill(p.Length() - 0.72f, Vector3.Lerp(Ruby, RubyDeep, depth)));
        var gloss = MathF.Max(p.Length() - 0.62f, -(p.Y - 0.12f));
        return Over(col, Fill(gloss, Vector3.One, 0.25f));
    });

    /// <summary>The warm halo behind an armed spell.</summary>
    public static Sprite Glow => Get("spell_glow", static p =>
    {
        var r = p.Length();
        var ring = MathF.Exp(-MathF.Pow((r - 0.78f) / 0.14f, 2f));
        var halo = Math.Clamp(1f - r, 0f, 1f) * 0.35f;
        return new Vector4(GoldLight, Math.Clamp(ring + halo, 0f, 1f));
    });

    /// <summary>The lesson's highlight: a bright gold ring with a soft outer glow.</summary>
    public static Sprite LessonRing => Get("lesson_ring", static p =>
    {
        var r = p.Length();
        var glow = new Vector4(GoldLight, 0.6f * MathF.Exp(-MathF.Pow((r - 0.82f) / 0.12f, 2f)));
        var band = MathF.Abs(r - 0.82f) - 0.05f;
        return Over(glow, Fill(band, Vector3.Lerp(GoldLight, Vector3.One, 0.4f)));
    });

    private static Sprite Get(string name, Func<Vector2, Vector4> paint)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var s))
            {
                s = new Sprite(name, Render(paint), Size);
                Cache[name] = s;
            }
            return s;
        }
    }

    /// <summary>Samples a paint over -1..1 (y up) with four samples a pixel.</summary>
    private static ImageData Render(Func<Vector2, Vector4> paint)
    {
        var img = new ImageData(Size, Size);
        var px = 2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var acc = Vector4.Zero;
                for (var s = 0; s < 4; s++)
                {
                    var p = new Vector2(((x + 0.25f + (0.5f * (s & 1))) * px) - 1f, 1f - ((y + 0.25f + (0.5f * (s >> 1))) * px));
                    var c = paint(p);
                    acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
                acc /= 4f;
                var i = ((y * Size) + x) * 4;
                var a = acc.W;
                img.Rgba[i] = ToByte(a > 0f ? acc.X / a : 0f);
                img.Rgba[i + 1] = ToByte(a > 0f ? acc.Y / a : 0f);
                img.Rgba[i + 2] = ToByte(a > 0f ? acc.Z / a : 0f);
                img.Rgba[i + 3] = ToByte(a);
            }
        }
        return img;
    }

    /// <summary>A shape of distance d filled with one colour, its edge smoothed over a pixel.</summary>
    private static Vector4 Fill(float d, Vector3 colour, float alpha = 1f) =>
        new(colour, alpha * Math.Clamp(0.5f - (d * Size / 2f), 0f, 1f));

    private static Vector4 Shadow(Vector2 p, float radius, float softness, float strength) =>
        new(0.01f, 0.02f, 0.08f, strength * Math.Clamp((radius + softness - p.Length()) / (2f * softness), 0f, 1f));

    /// <summary>b painted over a, straight alpha.</summary>
    private static Vector4 Over(Vector4 a, Vector4 b)
    {
        var outA = b.W + (a.W * (1f - b.W));
        if (outA <= 0f)
        {
            return Vector4.Zero;
        }
        var rgb = ((new Vector3(b.X, b.Y, b.Z) * b.W) + (new Vector3(a.X, a.Y, a.Z) * a.W * (1f - b.W))) / outA;
        return new Vector4(rgb, outA);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
