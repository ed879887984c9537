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

        // The cut: flat facets, each lit by the one lamp, with a bright line where two meet.
        Func<Vector2, Facet> facets = round ? Brilliant : StepCut;
        r.Fill(body, (p, _) => FacetColour(hue, facets(p), p, px));

        // Light passing through the stone pools on the side away from the lamp.
        r.Fill(p => body(p) + 0.1f, (p, _) =>
        {
            var q = (p - new Vector2(0.3f, 0.4f)) / new Vector2(0.7f, 0.55f);
            return new Vector4(hue.Glow, MathF.Exp(-q.LengthSquared() * 1.8f) * 0.4f);
        });

        // The stone's own outline: its darkest shade, then a lit inner lip.
        r.Fill(p => Sdf.Ring(body(p) + (px * 1.6f), px * 3.2f), new Vector4(hue.Edge, 0.95f));
        r.Fill(p => Sdf.Ring(body(p) + (px * 4.4f), px * 1.4f), new Vector4(Shading.Mix(hue.Glow, Vector3.One, 0.5f), 0.35f));

        DrawMark(r, hue, round);
        DrawShine(r, body, round);
        return r.ToImage();
    }

    /// <summary>One flat face of a cut: which way it tilts, how steeply, and how far p is from its edge.</summary>
    private readonly record struct Facet(Vector2 Facing, float Tilt, float Edge, int Index);

    /// <summary>A round brilliant seen from above: an octagonal table, two rings of facets round it.</summary>
    private static Facet Brilliant(Vector2 p)
    {
        const int sides = 8;
        const float step = MathF.PI * 2f / sides;
        const float table = 0.5f;
        const float girdle = 0.8f;
        var rho = p.Length();
        var theta = MathF.Atan2(p.Y, p.X);
        var k = MathF.Floor((theta / step) + 0.5f);
        var phi = theta - (k * step);
        // The table's edge runs flat between the octagon's corners.
        var toTable = (rho * MathF.Cos(phi)) - table;
        if (toTable < 0f)
        {
            return new Facet(Vector2.Zero, 0f, -toTable, 0);
        }
        var half = phi < 0f ? -1f : 1f;
        var outer = rho > girdle;
        var a = (k * step) + (half * step * (outer ? 0.25f : 0.3f));
        var edge = MathF.Min(MathF.Abs(phi) * rho, MathF.Min(toTable, MathF.Abs(rho - girdle)));
        var index = 1 + ((((int)k + sides) % sides) * 4) + (half > 0 ? 1 : 0) + (outer ? 2 : 0);
        return new Facet(new Vector2(MathF.Cos(a), MathF.Sin(a)), outer ? 0.85f : 0.5f, edge, index);
    }

    /// <summary>A step cut: bands stepping down from a square table to the girdle, four sides and four corners.</summary>
    private static Facet StepCut(Vector2 p)
    {
        var q = Vector2.Abs(p);
        var depth = 0.97f - MathF.Max(q.X, q.Y);
        var cornerDepth = 1.44f - ((q.X + q.Y) * 0.7071f);
        var corner = cornerDepth < depth;
        var u = MathF.Min(depth, cornerDepth);
        if (u > 0.4f)
        {
            return new Facet(Vector2.Zero, 0f, u - 0.4f, 0);
        }
        var band = u < 0.14f ? 0 : u < 0.27f ? 1 : 2;
        var bandEdge = MathF.Min(MathF.Abs(u - 0.14f), MathF.Abs(u - 0.27f));
        var facing = corner
            ? Vector2.Normalize(new Vector2(MathF.Sign(p.X), MathF.Sign(p.Y)))
            : q.X > q.Y ? new Vector2(MathF.Sign(p.X), 0f) : new Vector2(0f, MathF.Sign(p.Y));
        var seam = MathF.Min(MathF.Abs(depth - cornerDepth) * 0.7f, bandEdge);
        var side = (int)((MathF.Atan2(facing.Y, facing.X) + MathF.PI + 0.1f) / (MathF.PI / 4f)) % 8;
        return new Facet(facing, 0.8f - (band * 0.22f), seam, 1 + (band * 8) + side);
    }

    private static Vector4 FacetColour(Hue hue, Facet f, Vector2 p, float px)
    {
        var n = Vector3.Normalize(new Vector3(f.Facing * f.Tilt, 1f));
        var lit = Vector3.Dot(n, Shading.Light);
        Vector3 c;
        if (f.Index == 0)
        {
            // The table: clear, lighter toward the far side where the light comes out.
            var t = Math.Clamp(((p.X + p.Y) * 0.45f) + 0.5f, 0f, 1f);
            c = Shading.Mix(Shading.Mix(hue.Bottom, hue.Top, 0.45f), Shading.Mix(hue.Top, hue.Glow, 0.5f), t);
        }
        else
        {
            // Each facet throws back another bit of the room: a fixed jitter per facet keeps
            // neighbours apart even where they face the lamp alike.
            var jitter = (((f.Index * 7) % 11) / 10f) - 0.5f;
            var v = Math.Clamp(((lit - 0.45f) * 2.2f) + 0.5f + (jitter * 0.42f), 0f, 1f);
            c = v < 0.5f
                ? Shading.Mix(Shading.Mix(hue.Edge, hue.Bottom, 0.45f), hue.Bottom, v * 2f)
                : Shading.Mix(hue.Bottom, Shading.Mix(hue.Top, hue.Glow, 0.3f), (v - 0.5f) * 2f);
        }
        var shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(Shading.Light + Vector3.UnitZ))), 40f);
        c += new Vector3(shine * 0.5f);
        // Where facets meet, the edge catches a thread of light.
        var seam = 1f - Sdf.SmoothStep(px * 0.3f, px * 1.4f, f.Edge);
        c = Shading.Mix(c, Shading.Mix(hue.Glow, Vector3.One, 0.5f), seam * 0.5f);
        return new Vector4(Vector3.Min(c, Vector3.One), 1f);
    }

    private static void DrawShine(Raster r, Shape body, bool round)
    {
        // A soft sheen over the upper left facets.
        Shape sheen = round
            ? p => Sdf.Intersect(Sdf.Ellipse(Sdf.Rotate(p, new Vector2(-0.35f, -0.42f), 0.7f), new Vector2(-0.35f, -0.42f), new Vector2(0.5f, 0.26f)), body(p) + 0.1f)
            : p => Sdf.Intersect(body(p) + 0.1f, ((p.X + p.Y) * 0.7071f) + 0.6f);
        r.Fill(sheen, (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.55f, 0.04f, Math.Clamp((p.Y + 0.85f) / 0.75f, 0f, 1f))));
        // The glint: a four-pointed sparkle where the lamp is mirrored.
        var c = round ? new Vector2(-0.42f, -0.48f) : new Vector2(-0.55f, -0.55f);
        r.Glow(p => Sdf.Circle(p, c, 0.04f), 0.22f, new Vector4(1f, 1f, 1f, 0.8f), inner: true);
        var star = Sdf.StarPoints(c, 0.3f, 0.035f, 4);
        r.Fill(p => Sdf.Polygon(p, star), new Vector4(1f, 1f, 1f, 0.95f));
        r.Fill(p => Sdf.Circle(p, c, 0.06f), new Vector4(1f, 1f, 1f, 1f));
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
