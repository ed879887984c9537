using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>The six hues in a round and a square cut, each with its own inner mark.</summary>
internal static class GemArt
{
    /// <summary>Pixels to a cell at full scale.</summary>
    public const int FullSize = 160;

    /// <summary>Pixels to a cell; see <see cref="GameArt.UseScale"/>.</summary>
    public static int Size { get; internal set; } = FullSize;

    /// <summary>Gem radius in pixels: 0.86 of a cell across.</summary>
    public static float Radius => Size * 0.43f;

    internal readonly record struct Hue(string Name, Vector3 Top, Vector3 Bottom, Vector3 Edge, Vector3 Glow, Mark Mark);

    internal enum Mark
    {
        None,
        Heart,
        Diamond,
        Triangle,
        Leaf,
        Star,
        Moon,
    }

    public static readonly Hue[] Hues =
    [
        new("red", Shading.Hex("#ff6a6a"), Shading.Hex("#c8103a"), Shading.Hex("#4e0414"), Shading.Hex("#ff9a7a"), Mark.Heart),
        new("blue", Shading.Hex("#5cc4ff"), Shading.Hex("#1c4ed8"), Shading.Hex("#0a1a5c"), Shading.Hex("#8ae8ff"), Mark.Diamond),
        new("orange", Shading.Hex("#ffbe55"), Shading.Hex("#ee6a0a"), Shading.Hex("#5e2400"), Shading.Hex("#ffd27a"), Mark.Triangle),
        new("green", Shading.Hex("#8ef06e"), Shading.Hex("#14963a"), Shading.Hex("#073d16"), Shading.Hex("#c4ff8a"), Mark.Leaf),
        new("yellow", Shading.Hex("#fff27a"), Shading.Hex("#f0a800"), Shading.Hex("#5c3c00"), Shading.Hex("#fffbc0"), Mark.Star),
        new("violet", Shading.Hex("#dc9cff"), Shading.Hex("#7a2ad8"), Shading.Hex("#2c0c60"), Shading.Hex("#f0c8ff"), Mark.Moon),
    ];

    /// <summary>A silver gem without a mark, for goal icons that the game tints.</summary>
    public static readonly Hue Silver = new("silver", Shading.Hex("#ffffff"), Shading.Hex("#b4bccc"), Shading.Hex("#3a4256"), Shading.Hex("#ffffff"), Mark.None);

    public static Shape Outline(bool round) =>
        round ? p => Sdf.Circle(p, Vector2.Zero, 1f) : p => Sdf.Box(p, Vector2.Zero, new Vector2(0.97f), 0.3f);

    public static ImageData Draw(Hue hue, bool round) => Draw(hue, round, Size, Radius);

    public static ImageData Draw(Hue hue, bool round, int size, float radius)
    {
        var r = new Raster(size, size, radius, new Vector2(size / 2f, size / 2f));
        var px = r.Pixel;
        var body = Outline(round);
        r.Shadow(body, new Vector2(0.05f, 0.11f), 0.1f, 0.5f, new Vector3(0.01f, 0.02f, 0.08f));

        var mat = round
            ? new Material(hue.Top, hue.Bottom, hue.Edge, 0.75f, 1.7f, false, 0.55f)
            : new Material(hue.Top, hue.Bottom, hue.Edge, 0.26f, 1.05f, true, 0.6f);
        r.Fill(body, Shading.Raised(body, mat, -1f, 1f, px));

        // Light passing through the stone pools on the side away from the lamp.
        r.Fill(p => body(p) + 0.08f, (p, _) =>
        {
            var q = (p - new Vector2(0.28f, 0.38f)) / new Vector2(0.75f, 0.6f);
            var a = MathF.Exp(-q.LengthSquared() * 1.6f) * 0.55f;
            return new Vector4(hue.Glow, a);
        });

        if (!round)
        {
            // The flat table of the cut, a shade lighter than the facets around it.
            Shape table = p => Sdf.Box(p, Vector2.Zero, new Vector2(0.97f - 0.26f), 0.12f);
            r.Fill(table, (p, d) =>
            {
                var v = Math.Clamp((p.Y + 0.7f) / 1.4f, 0f, 1f);
                var c = Shading.Mix(Shading.Mix(hue.Top, Vector3.One, 0.12f), hue.Bottom, v * 0.8f);
                return new Vector4(c, 0.55f);
            });
            r.Fill(p => Sdf.Ring(table(p), px * 1.6f), new Vector4(Shading.Mix(hue.Top, Vector3.One, 0.5f), 0.45f));
        }

        DrawMark(r, hue, round);
        DrawGloss(r, body, round);
        return r.ToImage();
    }

    private static void DrawGloss(Raster r, Shape body, bool round)
    {
        if (round)
        {
            Shape spot = p => Sdf.Intersect(
                Sdf.Ellipse(Sdf.Rotate(p, new Vector2(-0.3f, -0.45f), 0.65f), new Vector2(-0.3f, -0.45f), new Vector2(0.55f, 0.3f)),
                body(p) + 0.1f);
            r.Fill(spot, (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.85f, 0.05f, Math.Clamp((p.Y + 0.8f) / 0.7f, 0f, 1f))));
        }
        else
        {
            Shape band = p => Sdf.Intersect(body(p) + 0.09f, ((p.X + p.Y) * 0.7071f) + 0.42f);
            r.Fill(band, (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.7f, 0.08f, Math.Clamp(((p.X + p.Y) * 0.7071f + 1.3f) / 0.9f, 0f, 1f))));
        }
        // A hard little glint where the lamp is mirrored.
        var glint = round ? new Vector2(-0.5f, -0.5f) : new Vector2(-0.62f, -0.62f);
        r.Glow(p => Sdf.Circle(p, glint, 0.035f), 0.12f, new Vector4(1f, 1f, 1f, 0.9f), inner: true);
        r.Fill(p => Sdf.Circle(p, glint, 0.05f), new Vector4(1f, 1f, 1f, 0.95f));
    }

    public static Shape MarkShape(Mark mark)
    {
        const float s = 0.4f;
        switch (mark)
        {
            case Mark.Heart:
                return p => Sdf.Heart(p, new Vector2(0f, 0.02f), s * 1.75f);
            case Mark.Diamond:
                {
                    Vector2[] v = [new(0f, -s * 1.15f), new(s * 0.8f, 0f), new(0f, s * 1.15f), new(-s * 0.8f, 0f)];
                    return p => Sdf.Polygon(p, v) - 0.03f;
                }
            case Mark.Triangle:
                {
                    var v = Sdf.StarPoints(new Vector2(0f, 0.08f), s * 1.12f, s * 2f, 3);
                    return p => Sdf.Polygon(p, v) - 0.05f;
                }
            case Mark.Leaf:
                return p =>
                {
                    var q = Sdf.Rotate(p, Vector2.Zero, -MathF.PI / 4f);
                    var leaf = Sdf.Intersect(Sdf.Circle(q, new Vector2(-s * 0.26f, 0f), s * 0.9f), Sdf.Circle(q, new Vector2(s * 0.26f, 0f), s * 0.9f));
                    var stem = Sdf.Segment(q, new Vector2(0f, s * 0.6f), new Vector2(0f, s * 1.12f), 0.034f);
                    return Sdf.SmoothUnion(leaf, stem, 0.03f);
                };
            case Mark.Star:
                {
                    var v = Sdf.StarPoints(new Vector2(0f, 0.03f), s * 1.05f, s * 0.48f, 5);
                    return p => Sdf.Polygon(p, v) - 0.03f;
                }
            case Mark.Moon:
                return p => Sdf.Subtract(Sdf.Circle(p, new Vector2(0.02f, 0f), s * 0.95f), Sdf.Circle(p, new Vector2(s * 0.55f, -s * 0.32f), s * 0.8f));
            default:
                return _ => 10f;
        }
    }

    private static void DrawMark(Raster r, Hue hue, bool round)
    {
        if (hue.Mark == Mark.None)
        {
            return;
        }
        var shape = MarkShape(hue.Mark);
        var px = r.Pixel;
        // Pressed into the stone: dark on the lit side, light catching the far lip.
        r.Shadow(shape, new Vector2(-0.03f, -0.04f), 0.05f, 0.45f, hue.Edge);
        r.Shadow(shape, new Vector2(0.03f, 0.04f), 0.04f, 0.55f, Shading.Mix(hue.Glow, Vector3.One, 0.6f));
        r.Fill(p => shape(p) - (px * 2.2f), new Vector4(hue.Edge, 0.6f));
        var m = new Material(Shading.Mix(hue.Top, Vector3.One, 0.8f), Shading.Mix(hue.Top, Vector3.One, 0.45f), Shading.Mix(hue.Edge, hue.Bottom, 0.4f), 0.07f, 0.9f, false, 0.4f);
        var paint = Shading.Raised(shape, m, -0.4f, 0.4f, px);
        r.Fill(shape, (p, d) => paint(p, d) with { W = 0.92f });
        _ = round;
    }
}
