using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>
/// Interface panels, drawn in pixel units and handed out as nine-slice sprites: the border
/// keeps the corners, the title band and the lips of the buttons unstretched.
/// </summary>
internal static class UiArt
{
    /// <summary>One corner radius for every panel and button, in reference pixels.</summary>
    public const float Radius = 40f;

    private static readonly Vector3 ShadowTint = new(0.01f, 0.01f, 0.06f);

    public static Sprite Card()
    {
        const int s = 256;
        const float m = 14f;
        const float band = 88f;
        var r = new Raster(s, s, 1f, Vector2.Zero);
        Shape panel = p => Sdf.Box(p, new Vector2(s / 2f), new Vector2((s / 2f) - m), Radius);
        r.Shadow(panel, new Vector2(0f, 5f), 9f, 0.6f, ShadowTint);
        // The gradient starts at y = 102, where the title band ends, because the next fill covers
        // all above it.
        r.Fill(panel, Shading.Vertical(Shading.Rgba("#34428a", 0.97f), Shading.Rgba("#262f6a", 0.97f), m + band, s - m));
        Shape title = p => Sdf.Intersect(panel(p), p.Y - (m + band));
        r.Fill(title, Shading.Vertical(Shading.Rgba("#4760cc"), Shading.Rgba("#2d3f9a"), m, m + band));
        // Adding 5 to the distance shrinks the panel by 5 pixels, so the gloss stays clear of the
        // rim; it fades to nothing at y = 58.
        r.Fill(p => Sdf.Intersect(panel(p) + 5f, p.Y - (m + 44f)), (p, _) => Shading.Rgba("#ffffff", 0.16f * (1f - Sdf.SmoothStep(m, m + 44f, p.Y))));
        r.Fill(p => Sdf.Intersect(panel(p), MathF.Abs(p.Y - (m + band)) - 1.5f), Shading.Rgba("#f5c85a", 0.9f));
        r.Fill(p => Sdf.Intersect(panel(p), MathF.Abs(p.Y - (m + band + 3f)) - 1f), Shading.Rgba("#0a0f30", 0.6f));
        // The ring covers distances -2.5 to -0.5, wholly inside the panel, so it doesn't thicken
        // the silhouette.
        r.Fill(p => Sdf.Ring(panel(p) + 1.5f, 2f), (p, _) => Shading.Rgba("#8fa2ff", float.Lerp(0.7f, 0.15f, p.Y / s)));
        // The lowest title detail, the dark line, ends at y = 106, so a border of 110 keeps it
        // unstretched; a taller band needs a larger border.
        return new Sprite("card", r.ToImage(), 100f, border: 110f);
    }

    /// <summary>The card without its title band: the level's heads-up display sits on it.</summary>
    public static Sprite Panel()
    {
        const int s = 256;
        const float m = 14f;
        var r = new Raster(s, s, 1f, Vector2.Zero);
        Shape panel = p => Sdf.Box(p, new Vector2(s / 2f), new Vector2((s / 2f) - m), Radius);
        r.Shadow(panel, new Vector2(0f, 5f), 9f, 0.6f, ShadowTint);
        r.Fill(panel, Shading.Vertical(Shading.Rgba("#3a4a96", 0.95f), Shading.Rgba("#242c66", 0.95f), m, s - m));
        r.Fill(p => Sdf.Intersect(panel(p) + 5f, p.Y - (m + 44f)), (p, _) => Shading.Rgba("#ffffff", 0.14f * (1f - Sdf.SmoothStep(m, m + 44f, p.Y))));
        r.Fill(p => Sdf.Ring(panel(p) + 1.5f, 2f), (p, _) => Shading.Rgba("#8fa2ff", float.Lerp(0.7f, 0.15f, p.Y / s)));
        // Both the rounded corner, ending at 54, and the gloss, ending at 58, fit inside this
        // border.
        return new Sprite("panel", r.ToImage(), 100f, border: 60f);
    }

    /// <summary>A raised button: a darker lip under a glossy face.</summary>
    public static Sprite Button(string name, string top, string bottom, string lip, string edge, int w = 256, int h = 128)
    {
        const float m = 8f;
        const float depth = 10f;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        var rad = MathF.Min(Radius, (h / 2f) - m);
        // The lip's depth comes off the height first: at h = 128 the half height is 51, so the
        // face spans 8 to 110 and the lip 18 to 120, leaving the same 8 pixel margin below.
        var half = new Vector2((w / 2f) - m, ((h - depth) / 2f) - m);
        Shape face = p => Sdf.Box(p, new Vector2(w / 2f, m + half.Y), half, rad);
        Shape under = p => Sdf.Box(p, new Vector2(w / 2f, m + half.Y + depth), half, rad);
        r.Shadow(under, new Vector2(0f, 3f), 5f, 0.55f, ShadowTint);
        r.Fill(under, Shading.Rgba(lip));
        r.Fill(p => Sdf.Ring(under(p) + 0.5f, 1.5f), Shading.Rgba(edge, 0.8f));
        r.Fill(face, Shading.Vertical(Shading.Rgba(top), Shading.Rgba(bottom), m, m + (2f * half.Y)));
        r.Fill(p => Sdf.Intersect(face(p) + 5f, p.Y - (m + (half.Y * 0.9f))), (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.45f, 0.08f, (p.Y - m) / half.Y)));
        r.Fill(p => Sdf.Ring(face(p) + 1f, 2f), (p, _) => new Vector4(Shading.Hex(edge), float.Lerp(0.2f, 0.8f, (p.Y - m) / (2f * half.Y))));
        // One less than half the shorter side keeps a middle to stretch: 256 by 128 gives 63,
        // leaving 130 columns and 2 rows.
        return new Sprite(name, r.ToImage(), 100f, border: MathF.Min(h / 2f, w / 2f) - 1f);
    }

    public static Sprite RoundButton()
    {
        const int s = 256;
        // Coordinates here are centred on zero rather than in pixels, so sizes are fractions; the
        // face spans -0.9 to 0.82, the same limits its gradient and gloss use.
        var r = Raster.Centred(s, s);
        Shape face = p => Sdf.Circle(p, new Vector2(0f, -0.04f), 0.86f);
        Shape under = p => Sdf.Circle(p, new Vector2(0f, 0.04f), 0.86f);
        r.Shadow(under, new Vector2(0f, 0.04f), 0.06f, 0.55f, ShadowTint);
        r.Fill(under, Shading.Rgba("#1a2878"));
        r.Fill(face, Shading.Vertical(Shading.Rgba("#6f92ff"), Shading.Rgba("#3450c8"), -0.9f, 0.82f));
        IconArt.Gloss(r, face, -0.9f, 0.82f);
        r.Fill(p => Sdf.Ring(face(p) + 0.01f, 0.02f), (p, _) => Shading.Rgba("#b8c8ff", float.Lerp(0.8f, 0.15f, (p.Y + 0.9f) / 1.7f)));
        return new Sprite("button_round", r.ToImage(), s);
    }

    /// <summary>A dark capsule sunk into the panel, for counters.</summary>
    public static Sprite Pill()
    {
        const int w = 256;
        const int h = 96;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        Shape pill = p => Sdf.Box(p, new Vector2(w / 2f, h / 2f), new Vector2((w / 2f) - 4f, (h / 2f) - 4f), (h / 2f) - 4f);
        r.Fill(pill, Shading.Rgba("#070b2a", 0.78f));
        // Negating the distance turns the pill inside out, so the darkness spreads inward from its
        // edge. The shift of 6 pixels down makes it heaviest along the top, and the clip keeps it
        // inside the capsule.
        r.Glow(p => -pill(p - new Vector2(0f, 6f)), 12f, Shading.Rgba("#000000", 0.6f), clip: pill);
        // The rim is invisible above y = 28.8 and brightens downwards, opposite the dark upper
        // edge.
        r.Fill(p => Sdf.Ring(pill(p) + 1f, 2f), (p, _) => Shading.Rgba("#8fa2ff", Sdf.SmoothStep(h * 0.3f, h, p.Y) * 0.6f));
        return new Sprite("pill", r.ToImage(), 100f, border: (h / 2f) - 1f);
    }

    /// <summary>A warning capsule in deep red with an amber rim, for the strip that says progress is not kept.</summary>
    public static Sprite Banner()
    {
        const int w = 256;
        const int h = 96;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        Shape pill = p => Sdf.Box(p, new Vector2(w / 2f, h / 2f), new Vector2((w / 2f) - 4f, (h / 2f) - 4f), (h / 2f) - 4f);
        r.Fill(pill, Shading.Vertical(Shading.Rgba("#7a1424", 0.96f), Shading.Rgba("#4a0a18", 0.96f), 4f, h - 4f));
        r.Fill(p => Sdf.Ring(pill(p) + 1.5f, 3f), Shading.Rgba("#ffb34a", 0.9f));
        return new Sprite("banner", r.ToImage(), 100f, border: (h / 2f) - 1f);
    }

    /// <summary>The filled part of a progress bar: a gold capsule that goes inside a pill.</summary>
    public static Sprite BarFill()
    {
        const int w = 128;
        const int h = 48;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        Shape bar = p => Sdf.Box(p, new Vector2(w / 2f, h / 2f), new Vector2((w / 2f) - 2f, (h / 2f) - 2f), (h / 2f) - 2f);
        r.Fill(bar, Shading.Vertical(Shading.Rgba("#ffe98a"), Shading.Rgba("#f0a018"), 2f, h - 2f));
        r.Fill(p => Sdf.Intersect(bar(p) + 4f, p.Y - (h * 0.45f)), (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.55f, 0.1f, p.Y / (h * 0.45f))));
        r.Fill(p => Sdf.Ring(bar(p) + 0.75f, 1.5f), Shading.Rgba("#8a4a00", 0.8f));
        // The border of 23 leaves 2 of the 48 rows to stretch, so the round ends keep their shape.
        return new Sprite("bar_fill", r.ToImage(), 100f, border: (h / 2f) - 1f);
    }

    /// <summary>The win card's ribbon: a red band with gold edges, its forked ends folded behind it.</summary>
    public static Sprite Ribbon()
    {
        const int w = 640;
        const int h = 160;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        Vector2[] tail = [new(4f, 52f), new(118f, 52f), new(118f, 150f), new(4f, 150f), new(40f, 101f)];
        Shape left = p => Sdf.Polygon(p, tail);
        Shape right = p => Sdf.Polygon(new Vector2(w - p.X, p.Y), tail);
        Shape ends = p => MathF.Min(left(p), right(p));
        r.Shadow(ends, new Vector2(0f, 6f), 6f, 0.4f);
        r.Fill(ends, Shading.Vertical(Shading.Rgba("#b01a34"), Shading.Rgba("#6a0a1c"), 52f, 150f));
        // The fold where each end goes behind the band.
        Vector2[] fold = [new(92f, 118f), new(118f, 118f), new(118f, 138f)];
        r.Fill(p => MathF.Min(Sdf.Polygon(p, fold), Sdf.Polygon(new Vector2(w - p.X, p.Y), fold)), Shading.Rgba("#3a0410"));
        Shape band = p => Sdf.Box(p, new Vector2(w / 2f, 68f), new Vector2((w / 2f) - 92f, 50f), 6f);
        r.Shadow(band, new Vector2(0f, 7f), 8f, 0.5f);
        r.Fill(band, Shading.Vertical(Shading.Rgba("#f0485e"), Shading.Rgba("#a8142e"), 18f, 118f));
        r.Fill(p => Sdf.Intersect(band(p) + 6f, p.Y - 60f), (p, _) => new Vector4(1f, 1f, 1f, float.Lerp(0.28f, 0.04f, (p.Y - 18f) / 42f)));
        r.Fill(p => Sdf.Ring(band(p) + 9f, 3f), Shading.Rgba("#ffd36a", 0.9f));
        return new Sprite("ribbon", r.ToImage(), 100f);
    }

    /// <summary>Soft rays of light from a point, for a celebration behind the stars.</summary>
    public static Sprite Rays()
    {
        const int s = 512;
        const int count = 14;
        var r = new Raster(s, s, s / 2f, new Vector2(s / 2f));
        r.Wash(p =>
        {
            var rho = p.Length();
            var a = MathF.Atan2(p.Y, p.X) * count / MathF.Tau;
            var wedge = Sdf.SmoothStep(0.18f, 0.3f, MathF.Abs(a - MathF.Round(a)));
            var fade = MathF.Max(0f, 1f - rho) * Sdf.SmoothStep(0f, 0.12f, rho);
            var glow = MathF.Exp(-rho * rho * 9f) * 0.6f;
            return new Vector4(1f, 0.9f, 0.55f, Math.Clamp((wedge * fade * fade * 0.75f) + glow, 0f, 1f));
        });
        return new Sprite("rays", r.ToImage(), 100f);
    }

    /// <summary>
    /// A burst of spikes behind a cascade's callout, wider than high: pale gold at its heart,
    /// orange toward the tips, inside a dark rim, so light text with a dark rim reads on it.
    /// </summary>
    public static Sprite Burst()
    {
        const int w = 512;
        const int h = 256;
        const int spikes = 18;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        var heart = Shading.Hex("#fff2a8");
        var tips = Shading.Hex("#ff7a12");
        var rim = Shading.Hex("#5a1000");
        // One pixel across the short side, in the shape's units.
        const float px = 2f / h;
        r.Wash(p =>
        {
            var q = new Vector2((p.X - (w / 2f)) / (w / 2f), (p.Y - (h / 2f)) / (h / 2f));
            var rho = q.Length();
            var turn = MathF.Atan2(q.Y, q.X) * spikes / MathF.Tau;
            // 0 on a spike's tip, 1 half way to the next.
            var between = MathF.Abs(turn - MathF.Round(turn)) * 2f;
            var edge = float.Lerp(0.98f, 0.7f, between);
            var alpha = Math.Clamp(0.5f - ((rho - edge) / (px * 1.5f)), 0f, 1f);
            var body = Shading.Mix(heart, tips, Sdf.SmoothStep(0.15f, edge, rho));
            var colour = Shading.Mix(body, rim, Sdf.SmoothStep(edge - (px * 9f), edge - (px * 5f), rho));
            return new Vector4(colour, alpha);
        });
        return new Sprite("burst", r.ToImage(), 100f);
    }

    /// <summary>The map's "you are here" pin: a gold head holding a star, pointing down at the level.</summary>
    public static Sprite Marker()
    {
        const int w = 128;
        const int h = 160;
        var r = new Raster(w, h, 1f, Vector2.Zero);
        var c = new Vector2(w / 2f, 58f);
        Vector2[] tip = [new(w / 2f - 34f, 86f), new(w / 2f + 34f, 86f), new(w / 2f, 154f)];
        Shape pin = p => Sdf.SmoothUnion(Sdf.Circle(p, c, 50f), Sdf.Polygon(p, tip), 10f);
        r.Shadow(pin, new Vector2(3f, 5f), 6f, 0.45f);
        var gold = new Material(Shading.Hex("#fff0a0"), Shading.Hex("#e08a10"), Shading.Hex("#5a2c00"), 12f, 1.3f, false, 0.8f);
        r.Fill(pin, Shading.Raised(pin, gold, 8f, 154f, 1f));
        var star = Sdf.StarPoints(c + new Vector2(0f, 2f), 30f, 13f, 5);
        Shape inner = p => Sdf.Polygon(p, star) - 1.5f;
        r.Fill(p => Sdf.Circle(p, c, 38f), Shading.Rgba("#b0300c", 0.95f));
        r.Fill(inner, Shading.Vertical(Shading.Rgba("#ffffff"), Shading.Rgba("#ffe27a"), 28f, 88f));
        r.Fill(p => Sdf.Ellipse(Sdf.Rotate(p, c + new Vector2(-20f, -26f), 0.6f), c + new Vector2(-20f, -26f), new Vector2(16f, 8f)), new Vector4(1f, 1f, 1f, 0.55f));
        return new Sprite("marker", r.ToImage(), 100f, pivot: new Vector2(0.5f, 0f));
    }

    /// <summary>A soft warm glow, set behind the level the player plays next.</summary>
    public static Sprite Halo()
    {
        const int s = 256;
        var r = new Raster(s, s, s / 2f, new Vector2(s / 2f));
        r.Wash(p =>
        {
            var rho = p.Length();
            return new Vector4(1f, 0.86f, 0.45f, Math.Clamp(MathF.Exp(-rho * rho * 4.5f) * (1f - rho), 0f, 1f) * 0.9f);
        });
        return new Sprite("halo", r.ToImage(), 100f);
    }

    public static Sprite White()
    {
        var r = new Raster(8, 8, 1f, Vector2.Zero);
        // Every pixel is opaque white, so there is no soft edge or border to preserve.
        r.Wash(_ => Vector4.One);
        return new Sprite("white", r.ToImage(bleed: false), 8f);
    }
}
