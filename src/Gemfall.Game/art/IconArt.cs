/*
 * Paints the icon pictures from signed-distance shapes, negative inside, in a space centred on
 * zero where y grows downward, so "top" is the smaller number. Make gives a painter a fresh raster
 * and wraps the result in a sprite. A painter lays down shadow, body and details in that order,
 * since later layers cover earlier ones. The button glyphs are plain distance functions that Glyph
 * fills. The changeable state is Size, which GameArt.UseScale sets before any sprite exists;
 * painters may then run on several threads at once, each with its own raster.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>Icons, 256 pixels square, in the gems' style: raised, lit from the upper left.</summary>
internal static class IconArt
{
    /// <summary>Pixels across at full scale.</summary>
    public const int FullSize = 256;

    /// <summary>Pixels across; see <see cref="GameArt.UseScale"/>. Icons are drawn in units of their own size, so any size draws the same picture.</summary>
    public static int Size { get; internal set; } = FullSize;

    /// <summary>
    /// The three colours run from light through middle to dark. Gold is shared by the full star,
    /// the clock's rim, the cup and the lock's body, so a change here recolours them all.
    /// </summary>
    private static readonly Material Gold = new(Shading.Hex("#fff1a0"), Shading.Hex("#e08a0a"), Shading.Hex("#4a2600"), 0.2f, 1.3f, false, 0.8f);
    private static readonly Material Steel = new(Shading.Hex("#f4f7ff"), Shading.Hex("#8a94ac"), Shading.Hex("#262c40"), 0.16f, 1.2f, false, 0.9f);
    private static readonly Material Ruby = new(Shading.Hex("#ff7a84"), Shading.Hex("#c80c3c"), Shading.Hex("#4a0416"), 0.35f, 1.5f, false, 0.6f);
    private static readonly Material Wood = new(Shading.Hex("#f0b070"), Shading.Hex("#94501c"), Shading.Hex("#3a1a04"), 0.09f, 1.2f, false, 0.4f);
    private static readonly Material Aqua = new(Shading.Hex("#b8fff4"), Shading.Hex("#18a6c8"), Shading.Hex("#063a52"), 0.16f, 1.3f, false, 0.6f);
    /// <summary>
    /// The same near-black blue as the shadow GemArt.Draw puts under a gem; change both together to
    /// keep gems and icons alike.
    /// </summary>
    private static readonly Vector3 ShadowTint = new(0.01f, 0.02f, 0.08f);

    /// <summary>
    /// Size serves both as the picture's width and as its pixels per unit, so the sprite stays one
    /// unit across at any scale: 256 / 256 or 128 / 128. If draw throws, GameArt.Make records the
    /// failure and shows the placeholder.
    /// </summary>
    public static Sprite Make(string name, Action<Raster> draw)
    {
        var r = Raster.Centred(Size, Size);
        draw(r);
        return new Sprite(name, r.ToImage(), Size);
    }

    /// <summary>The usual treatment: shadow, raised body, a gloss on the upper left.</summary>
    public static void Solid(Raster r, Shape shape, Material m, float top = -0.85f, float bottom = 0.85f, bool gloss = true)
    {
        // The offset points down and right, away from the lamp. The shadow goes first so that the
        // body hides the part beneath it.
        r.Shadow(shape, new Vector2(0.03f, 0.07f), 0.07f, 0.5f, ShadowTint);
        // Shading runs between top and bottom, so a shape that fills only part of the icon should
        // pass its own vertical range, as Lock does.
        r.Fill(shape, Shading.Raised(shape, m, top, bottom, r.Pixel));
        if (gloss)
        {
            Gloss(r, shape, top, bottom);
        }
    }

    /// <summary>A soft sheen over the upper part of a shape, fading downward.</summary>
    public static void Gloss(Raster r, Shape shape, float top, float bottom)
    {
        // The sheen ends 45% of the way down: for -0.85 to 0.85 that is y = -0.085. Top and bottom
        // must differ, because split - top is a divisor below.
        var split = float.Lerp(top, bottom, 0.45f);
        // Adding 0.07 pulls the sheen in from the outline. The x term tilts its lower edge: at x =
        // -0.6 it reaches 0.21 below split, at x = 0.6 it stops 0.21 above.
        Shape sheen = p => Sdf.Intersect(shape(p) + 0.07f, (p.Y - split) + (p.X * 0.35f));
        r.Fill(sheen, (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.55f, 0.05f, Math.Clamp((p.Y - top) / (split - top), 0f, 1f))));
    }

    public static Shape StarShape(float outer = 0.86f)
    {
        // The points are worked out once here, not in the lambda, which runs for every pixel
        // sampled. They are 0.08 short because the subtraction below grows the star back by that
        // much and rounds its tips: 0.86 gives 0.78.
        var pts = Sdf.StarPoints(new Vector2(0f, 0.06f), outer - 0.08f, (outer - 0.08f) * 0.48f, 5);
        return p => Sdf.Polygon(p, pts) - 0.08f;
    }

    public static void StarFull(Raster r) => Solid(r, StarShape(), Gold);

    public static void StarEmpty(Raster r)
    {
        // The same outline as StarFull, so the two pictures line up when one replaces the other.
        var star = StarShape();
        r.Shadow(star, new Vector2(0.02f, 0.05f), 0.06f, 0.35f, ShadowTint);
        r.Fill(star, Shading.Vertical(Shading.Rgba("#2c3a7c", 0.95f), Shading.Rgba("#222c64", 0.95f), -0.8f, 0.9f));
        // Sunk into the card: shade under the lit rim, a lit lip on the far side.
        r.Glow(p => -star(p + new Vector2(0.03f, 0.05f)), 0.14f, Shading.Rgba("#050818", 0.75f), clip: star);
        // The ring is centred 0.02 inside the outline. Its alpha climbs from 0.25 at the upper
        // left to 0.85 at the lower right, the side that faces the lamp in a hollow.
        r.Fill(p => Sdf.Ring(star(p) + 0.02f, 0.03f), (p, _) => Shading.Rgba("#9fb0ff", 0.25f + (Sdf.SmoothStep(-0.5f, 0.8f, p.X + p.Y) * 0.6f)));
    }

    public static void Heart(Raster r) => Solid(r, p => Sdf.Heart(p, new Vector2(0f, 0.04f), 1.62f), Ruby);

    public static void Crystal(Raster r)
    {
        // The facets below repeat these corners and meet at shared inner ones. Moving a corner
        // means moving every copy: (0.3, -0.18) occurs in four facets.
        Vector2[] outline = [new(-0.45f, -0.62f), new(0.45f, -0.62f), new(0.86f, -0.18f), new(0f, 0.82f), new(-0.86f, -0.18f)];
        Shape gem = p => Sdf.Polygon(p, outline) - 0.03f;
        r.Shadow(gem, new Vector2(0.03f, 0.07f), 0.07f, 0.5f, ShadowTint);
        // Facets, each a flat shade: the light picks out the upper left ones.
        (Vector2[] Pts, string Colour)[] facets =
        [
            ([new(-0.45f, -0.62f), new(0.45f, -0.62f), new(0.3f, -0.18f), new(-0.3f, -0.18f)], "#c8fbff"),
            ([new(-0.45f, -0.62f), new(-0.3f, -0.18f), new(-0.86f, -0.18f)], "#e8ffff"),
            ([new(0.45f, -0.62f), new(0.86f, -0.18f), new(0.3f, -0.18f)], "#62c4f4"),
            ([new(-0.86f, -0.18f), new(-0.3f, -0.18f), new(0f, 0.82f)], "#58b8f0"),
            ([new(-0.3f, -0.18f), new(0.3f, -0.18f), new(0f, 0.82f)], "#2f8ae6"),
            ([new(0.3f, -0.18f), new(0.86f, -0.18f), new(0f, 0.82f)], "#1a56c4"),
        ];
        foreach (var (pts, colour) in facets)
        {
            var c = Shading.Rgba(colour);
            // Each facet is grown by 0.6 of a pixel so that neighbours overlap; with exact edges,
            // the soft borders would let the shadow show through as a seam. The intersection keeps
            // the growth inside the stone.
            r.Fill(p => Sdf.Intersect(Sdf.Polygon(p, pts) - (r.Pixel * 0.6f), gem(p)), (p, _) => c);
        }
        // A second pass, because a facet filled later would cover half of a line drawn along its
        // neighbour's edge.
        foreach (var (pts, _) in facets)
        {
            r.Fill(p => Sdf.Intersect(Sdf.Ring(Sdf.Polygon(p, pts), 0.012f), gem(p)), Shading.Rgba("#ffffff", 0.35f));
        }
        // This dark band covers the outer 0.03 of the stone, the rounded margin that the facet
        // polygons do not reach.
        r.Fill(p => Sdf.Ring(gem(p) + 0.015f, 0.03f), Shading.Rgba("#0a2a66"));
        Twinkle(r, new Vector2(-0.42f, -0.38f), 0.22f);
    }

    /// <summary>A small four-pointed glint.</summary>
    public static void Twinkle(Raster r, Vector2 c, float size)
    {
        // The smaller of two distances is their union, here a thin upright cross. The first glow
        // hugs its arms; the second spreads from the centre by half the glint's size.
        Shape rays = p => MathF.Min(
            Sdf.Segment(p, c - new Vector2(size, 0f), c + new Vector2(size, 0f), 0.012f),
            Sdf.Segment(p, c - new Vector2(0f, size), c + new Vector2(0f, size), 0.012f));
        r.Glow(rays, 0.04f, new Vector4(1f, 1f, 1f, 0.8f), inner: true);
        r.Glow(p => Sdf.Circle(p, c, 0.02f), size * 0.5f, new Vector4(1f, 1f, 1f, 0.8f), inner: true);
    }

    public static void Clock(Raster r)
    {
        // A full disc, not a ring: the face painted over it leaves a gold band 0.84 - 0.64 = 0.2
        // wide. The gloss waits until the end, since the face would otherwise hide it.
        Shape rim = p => Sdf.Circle(p, Vector2.Zero, 0.84f);
        Solid(r, rim, Gold, gloss: false);
        Shape face = p => Sdf.Circle(p, Vector2.Zero, 0.64f);
        r.Fill(face, Shading.Vertical(Shading.Rgba("#ffffff"), Shading.Rgba("#c4d4f4"), -0.64f, 0.64f));
        // Negating the distance makes everything outside the face the glowing shape, so the dark
        // glow creeps inward from the rim.
        r.Glow(p => -face(p), 0.12f, Shading.Rgba("#24305c", 0.45f));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            // Clockwise from twelve, with cosine negated because y grows downward: i = 0 gives (0,
            // -1), straight up, and i = 3 gives (1, 0), three o'clock.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Marks start at 0.54 from the centre and run inward, to 0.40 at twelve, three, six
            // and nine and to 0.47 elsewhere.
            var len = i % 3 == 0 ? 0.14f : 0.07f;
            r.Fill(p => Sdf.Segment(p, dir * 0.54f, dir * (0.54f - len), 0.022f), Shading.Rgba("#2a3468"));
        }
        r.Shadow(p => Hands(p), new Vector2(0.02f, 0.04f), 0.03f, 0.35f, ShadowTint);
        r.Fill(Hands, Shading.Rgba("#1c2456"));
        r.Fill(p => Sdf.Circle(p, Vector2.Zero, 0.07f), Shading.Rgba("#e2364a"));
        Gloss(r, rim, -0.84f, 0.84f);

        static float Hands(Vector2 p) => MathF.Min(
            Sdf.Segment(p, Vector2.Zero, new Vector2(0f, -0.44f), 0.045f),
            Sdf.Segment(p, Vector2.Zero, new Vector2(0.3f, 0.12f), 0.045f));
    }

    /// <summary>Moves: two arrows passing each other, a swap.</summary>
    public static void Moves(Raster r)
    {
        // dir is 1 or -1 and mirrors the arrow left to right. For 1 the shaft spans x from -0.64
        // to 0.40 and the head starts at 0.28, so the two overlap and blend without a gap.
        static float Arrow(Vector2 p, float y, float dir)
        {
            var tip = new Vector2(0.78f * dir, y);
            var shaft = Sdf.Box(p, new Vector2(-0.12f * dir, y), new Vector2(0.52f, 0.11f), 0.08f);
            ReadOnlySpan<Vector2> head = [tip, new(0.28f * dir, y - 0.32f), new(0.28f * dir, y + 0.32f)];
            return Sdf.SmoothUnion(shaft, Sdf.Polygon(p, head) - 0.04f, 0.04f);
        }
        Shape both = p => MathF.Min(Arrow(p, -0.34f, 1f), Arrow(p, 0.36f, -1f));
        Solid(r, both, Aqua);
    }

    /// <summary>Score: a gold cup.</summary>
    public static void Trophy(Raster r)
    {
        Shape cup = p =>
        {
            // A disc cut at its centre line: the second term is negative below y = -0.58, which
            // keeps the lower half.
            var bowl = Sdf.Intersect(Sdf.Circle(p, new Vector2(0f, -0.58f), 0.6f), -(p.Y + 0.58f));
            var lip = Sdf.Box(p, new Vector2(0f, -0.62f), new Vector2(0.64f, 0.08f), 0.05f);
            var stem = Sdf.Box(p, new Vector2(0f, 0.18f), new Vector2(0.1f, 0.24f), 0.03f);
            var plinth = Sdf.Box(p, new Vector2(0f, 0.47f), new Vector2(0.28f, 0.07f), 0.04f);
            var foot = Sdf.Box(p, new Vector2(0f, 0.66f), new Vector2(0.46f, 0.12f), 0.06f);
            // The handle rings are cut by a circle of radius 0.58, just under the bowl's 0.6, so
            // their ends run slightly into the bowl instead of stopping short of it.
            var handles = Sdf.Subtract(
                MathF.Min(Sdf.Ring(Sdf.Circle(p, new Vector2(-0.58f, -0.36f), 0.22f), 0.09f), Sdf.Ring(Sdf.Circle(p, new Vector2(0.58f, -0.36f), 0.22f), 0.09f)),
                Sdf.Circle(p, new Vector2(0f, -0.58f), 0.58f));
            return Sdf.SmoothUnion(Sdf.SmoothUnion(MathF.Min(bowl, lip), stem, 0.08f), MathF.Min(MathF.Min(plinth, foot), handles), 0.06f);
        };
        Solid(r, cup, Gold);
        var pts = Sdf.StarPoints(new Vector2(0f, -0.3f), 0.22f, 0.1f, 5);
        Shape star = p => Sdf.Polygon(p, pts) - 0.015f;
        // The shadow falls up and left, against the usual direction, so the star looks pressed
        // into the cup.
        r.Shadow(star, new Vector2(-0.015f, -0.025f), 0.02f, 0.5f, Shading.Hex("#7a4000"));
        r.Fill(star, Shading.Rgba("#fff8d8"));
    }

    public static void GoalCollect(Raster r)
    {
        // Size is passed on so that the stamped picture matches this raster at any scale.
        var img = BoardArt.Medallion(Size, Vector2.Zero, 0.82f, Size / 2f);
        r.Stamp(img);
    }

    public static void Lock(Raster r)
    {
        // A ring round a tall rounded box, kept above y = 0.05. The body starts at y = -0.12 and
        // is painted afterwards, which hides the cut ends.
        Shape shackle = p => Sdf.Intersect(Sdf.Ring(Sdf.Box(p, new Vector2(0f, -0.22f), new Vector2(0.4f, 0.5f), 0.4f), 0.17f), p.Y - 0.05f);
        Solid(r, shackle, Steel, -0.8f, 0f);
        Shape body = p => Sdf.Box(p, new Vector2(0f, 0.36f), new Vector2(0.66f, 0.48f), 0.16f);
        Solid(r, body, Gold, -0.12f, 0.84f);
        Shape hole = p => Sdf.Union(Sdf.Circle(p, new Vector2(0f, 0.28f), 0.13f), Sdf.Box(p, new Vector2(0f, 0.45f), new Vector2(0.055f, 0.16f), 0.04f));
        r.Fill(hole, Shading.Rgba("#3a1e00"));
        // The lip is drawn for y above 0.3 only, so light catches the lower edge of the keyhole
        // and not its top.
        r.Fill(p => Sdf.Ring(hole(p) - 0.02f, 0.025f), (p, _) => Shading.Rgba("#fff2b0", p.Y > 0.3f ? 0.7f : 0f));
    }

    public static void Hammer(Raster r)
    {
        // Radians. Handle and head rotate the sample point by the same angle about the same
        // centre, so both can be laid out upright and stay aligned.
        const float turn = -0.65f;
        Shape handle = p =>
        {
            var q = Sdf.Rotate(p, Vector2.Zero, turn);
            return Sdf.Segment(q, new Vector2(0f, -0.3f), new Vector2(0f, 0.86f), 0.1f);
        };
        Shape head = p =>
        {
            var q = Sdf.Rotate(p, Vector2.Zero, turn);
            var block = Sdf.Box(q, new Vector2(0f, -0.42f), new Vector2(0.62f, 0.23f), 0.07f);
            // Narrower than the block but 0.05 taller on each side, so it stands out as a collar
            // where the handle enters.
            var band = Sdf.Box(q, new Vector2(0f, -0.42f), new Vector2(0.2f, 0.28f), 0.05f);
            return MathF.Min(block, band);
        };
        // The handle goes first: its upper end, at y = -0.3 before turning, lies inside the block
        // and must be covered by it.
        Solid(r, handle, Wood, -0.9f, 0.9f, gloss: false);
        Solid(r, head, Steel, -0.9f, 0.2f);
    }

    /// <summary>A glass prism splitting a white beam into the six gem hues.</summary>
    public static void Prism(Raster r)
    {
        var exit = new Vector2(0.24f, 0.06f);
        Vector2[] fan = [exit, new(1.1f, -0.25f), new(1.1f, 0.8f)];
        var hues = GemArt.Hues.Select(h => h.Top).ToArray();
        // Indices into GemArt.Hues that put them in rainbow order: red, orange, yellow, green,
        // blue, violet. Reordering that table means changing these numbers too.
        int[] order = [0, 2, 4, 3, 1, 5];
        r.Fill(p => Sdf.Polygon(p, fan), (p, _) =>
        {
            var d = p - exit;
            var a = MathF.Atan2(d.Y, d.X);
            // The fan spans angles of about -0.35 to 0.71, mapped here to 0 to 1. An angle of 0.2
            // gives t = 0.5, slot 3, green. The cap of 0.999 keeps t * 6 below 6, which would
            // index past the end of order.
            var t = Math.Clamp((a + 0.3f) / 1.0f, 0f, 0.999f);
            var c = hues[order[(int)(t * 6f)]];
            // The edges are given high to low, so the colour fades out with distance, from full
            // strength within 0.35 of the exit to nothing at 1.1.
            return new Vector4(c, 0.85f * Sdf.SmoothStep(1.1f, 0.35f, d.Length()));
        });
        r.Fill(p => Sdf.Segment(p, new Vector2(-1.1f, 0.34f), new Vector2(-0.3f, 0.14f), 0.035f), new Vector4(1f, 1f, 1f, 0.9f));
        var tri = Sdf.StarPoints(new Vector2(0f, 0.12f), 0.72f, 2f, 3);
        Shape glass = p => Sdf.Polygon(p, tri) - 0.06f;
        r.Shadow(glass, new Vector2(0.03f, 0.07f), 0.07f, 0.45f, ShadowTint);
        var m = new Material(Shading.Hex("#ffffff"), Shading.Hex("#9ab4ff"), Shading.Hex("#2a3a8a"), 0.14f, 1.1f, true, 0.8f);
        var paint = Shading.Raised(glass, m, -0.6f, 0.5f, r.Pixel);
        // Replaces the material's own alpha so that the beam and the fan, painted earlier, show
        // faintly through the glass.
        r.Fill(glass, (p, d) => paint(p, d) with { W = 0.82f });
        Gloss(r, glass, -0.6f, 0.5f);
        Twinkle(r, new Vector2(-0.12f, -0.28f), 0.16f);
    }

    /// <summary>The map's level button: a soft cloud the number is written on.</summary>
    public static void Cloud(Raster r)
    {
        Shape cloud = p =>
        {
            var d = Sdf.SmoothUnion(Sdf.Circle(p, new Vector2(-0.42f, 0.06f), 0.36f), Sdf.Circle(p, new Vector2(0.02f, -0.16f), 0.48f), 0.12f);
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, new Vector2(0.46f, 0.04f), 0.38f), 0.12f);
            // The corner radius equals the half height, which gives the flat base round ends. Its
            // bottom edge, 0.26 + 0.24 = 0.5, is the lower shading limit passed to Solid.
            return Sdf.SmoothUnion(d, Sdf.Box(p, new Vector2(0f, 0.26f), new Vector2(0.78f, 0.24f), 0.24f), 0.1f);
        };
        var m = new Material(Shading.Hex("#ffffff"), Shading.Hex("#aebfee"), Shading.Hex("#2a3878"), 0.22f, 1.2f, false, 0.5f);
        Solid(r, cloud, m, -0.65f, 0.5f);
    }

    /// <summary>A small round counter badge, red with a white rim.</summary>
    public static void Badge(Raster r)
    {
        Shape disc = p => Sdf.Circle(p, Vector2.Zero, 0.86f);
        r.Shadow(disc, new Vector2(0.02f, 0.06f), 0.06f, 0.5f, ShadowTint);
        r.Fill(disc, Shading.Rgba("#ffffff"));
        // The white disc stays visible as a rim 0.86 - 0.72 = 0.14 wide, and the gloss is kept to
        // this inner disc.
        Shape inner = p => Sdf.Circle(p, Vector2.Zero, 0.72f);
        r.Fill(inner, Shading.Vertical(Shading.Rgba("#ff6a6a"), Shading.Rgba("#d01840"), -0.72f, 0.72f));
        Gloss(r, inner, -0.72f, 0.72f);
    }

    public static void ShapeGem(Raster r, bool round)
    {
        // Uses the icon's Size, not GemArt.Size, with the same 0.43 proportion as GemArt.Radius.
        // Silver has no mark and no hue of its own, so a tint decides the colour.
        r.Stamp(GemArt.Draw(GemArt.Silver, round, Size, Size * 0.43f));
    }

    /// <summary>Flat white glyphs for the round buttons; a soft shadow keeps them off the button.</summary>
    public static void Glyph(Raster r, Shape shape)
    {
        r.Shadow(shape, new Vector2(0.02f, 0.06f), 0.05f, 0.45f, ShadowTint);
        r.Fill(shape, Shading.Vertical(Shading.Rgba("#ffffff"), Shading.Rgba("#dfe6ff"), -0.7f, 0.7f));
    }

    public static float Pause(Vector2 p) => MathF.Min(
        Sdf.Box(p, new Vector2(-0.25f, 0f), new Vector2(0.14f, 0.56f), 0.08f),
        Sdf.Box(p, new Vector2(0.25f, 0f), new Vector2(0.14f, 0.56f), 0.08f));

    public static float Play(Vector2 p)
    {
        // The triangle reaches further right than left, which puts its centre of mass near x = 0
        // so that it looks centred on the button.
        ReadOnlySpan<Vector2> t = [new(-0.36f, -0.6f), new(0.62f, 0f), new(-0.36f, 0.6f)];
        return Sdf.Polygon(p, t) - 0.06f;
    }

    public static float Restart(Vector2 p)
    {
        // A ring open at the upper right, where the arrow head sits.
        ReadOnlySpan<Vector2> wedge = [Vector2.Zero, new(0.25f, -1.2f), new(1.2f, -0.35f)];
        // The wedge starts at the centre and opens about 62 degrees. Its far corners lie well
        // outside the ring, so it cuts right through the band.
        var arc = Sdf.Subtract(Sdf.Ring(Sdf.Circle(p, Vector2.Zero, 0.5f), 0.18f), Sdf.Polygon(p, wedge));
        ReadOnlySpan<Vector2> head = [new(0.02f, -0.86f), new(0.4f, -0.5f), new(-0.04f, -0.3f)];
        return Sdf.Union(arc, Sdf.Polygon(p, head) - 0.05f);
    }

    public static float Back(Vector2 p)
    {
        ReadOnlySpan<Vector2> head = [new(-0.68f, 0f), new(-0.1f, -0.52f), new(-0.1f, 0.52f)];
        // The shaft starts at x = -0.24, behind the head's base at -0.1, and the overlap joins
        // them.
        return Sdf.SmoothUnion(Sdf.Polygon(p, head) - 0.05f, Sdf.Box(p, new Vector2(0.2f, 0f), new Vector2(0.44f, 0.12f), 0.1f), 0.03f);
    }

    public static float Close(Vector2 p) => MathF.Min(
        Sdf.Segment(p, new Vector2(-0.45f, -0.45f), new Vector2(0.45f, 0.45f), 0.13f),
        Sdf.Segment(p, new Vector2(0.45f, -0.45f), new Vector2(-0.45f, 0.45f), 0.13f));

    public static float Gear(Vector2 p)
    {
        var a = MathF.Atan2(p.Y, p.X);
        // The cosine swings eight times in a turn, giving eight teeth, and the step flattens it:
        // the radius is 0.52 in the gaps and 0.68 on the teeth. The factor must stay whole, or the
        // outline would jump where the angle wraps from pi to -pi.
        var teeth = Sdf.SmoothStep(-0.2f, 0.2f, MathF.Cos(a * 8f)) * 0.16f;
        var outer = p.Length() - (0.52f + teeth);
        return Sdf.Subtract(outer, Sdf.Circle(p, Vector2.Zero, 0.2f));
    }

    public static float Bag(Vector2 p)
    {
        var body = Sdf.Box(p, new Vector2(0f, 0.2f), new Vector2(0.58f, 0.5f), 0.14f);
        // The ring is kept above y = -0.22, while the body's top edge is at -0.3, so the handle's
        // ends sink into the bag.
        var handle = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p, new Vector2(0f, -0.32f), 0.3f), 0.11f), p.Y + 0.22f);
        return Sdf.Union(body, handle);
    }

    /// <summary>
    /// Both strokes share the corner (-0.14, 0.4) and one thickness, so they meet in a clean round
    /// joint; move that point in both.
    /// </summary>
    public static float Check(Vector2 p) => MathF.Min(
        Sdf.Segment(p, new Vector2(-0.5f, 0.02f), new Vector2(-0.14f, 0.4f), 0.13f),
        Sdf.Segment(p, new Vector2(-0.14f, 0.4f), new Vector2(0.55f, -0.42f), 0.13f));
}
