/*
 * Paints the scenery of the map picture as nine independent kinds of Feature, from soft sky lights
 * to solid props. A constructor settles the shape, draws any random variation, and sets the
 * inherited bounds that must enclose all it paints; Paint then reads that fixed state and shades
 * columns x0 to x1, both included, of the single row at height py. Light goes through row.Add with
 * a strength, and solid bodies go through row.Mix with a coverage from 0 to 1, so later calls
 * cover earlier ones and the order inside Paint decides what stands in front. Positions are in
 * world units with y growing upward, and PixelsPerUnit turns distances into pixels where edges are
 * softened.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gemfall.Platform;

namespace Gemfall.Game;

// What stands in the landscape: the sky's stars, glows, streaks and moon, and the props along the path.
public static partial class MapArt
{
    /// <summary>
    /// A round gaussian dot, with an optional four-armed cross of light. It leaves Layer at its
    /// inherited value, as Streak and Moon do.
    /// </summary>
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
            // The size arrives in pixels at the reference scale; dividing here brings it into the
            // units of x and y, so Paint can work in star radii.
            radius = radiusPx / ReferencePixelsPerUnit;
            this.bright = bright;
            this.sparkle = sparkle;
            this.tint = tint;
            // The arms fade to exactly zero at 7 radii, so a sparkling star needs that much room.
            // A plain one is down to exp(-6.25), about 0.002 of its brightness, at 2.5 radii,
            // where the cut does not show. Keep the 7 equal to the one in Paint.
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
                    // Each arm decays fast across its width and falls linearly along its length.
                    // At the centre both arms give 1, so k is bright + 0.5 * 2 * bright, twice the
                    // plain star; 3.5 radii out along an arm they add about a quarter of bright.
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
            // At two halo radii the wide term is down to 0.35 * exp(-4), about 0.006 of strength.
            // This holds only while core is no larger than halo; a wider core would be cut off
            // visibly at the box.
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
                // A tight gaussian sits on a wide, weaker one. The two add up, so the centre
                // receives 1.35 times strength, not strength itself.
                var k = (MathF.Exp(-d2 / (core * core)) + (0.35f * MathF.Exp(-d2 / (halo * halo)))) * strength;
                row.Add(i, colour, k);
            }
        }
    }

    /// <summary>
    /// A line of light running from its tail at from to its head at from + dir. The vector dir
    /// needs a length above zero, because Paint divides by its square.
    /// </summary>
    private sealed class Streak : Feature
    {
        private readonly Vector2 from;
        private readonly Vector2 dir;

        public Streak(Vector2 from, Vector2 dir)
        {
            this.from = from;
            this.dir = dir;
            var to = from + dir;
            // Either end may be the higher or the further left, hence the Min and Max. The 0.1
            // margin leaves room for the soft width, which Paint measures in pixels and not in
            // units.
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
                // Projects the pixel onto the line: t is 0 at the tail and 1 at the head. Clamping
                // makes pixels beyond an end measure their distance to that end, which rounds it
                // off.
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
            // The factor 3.2 must match the one in Paint's edge term, which brings the halo to
            // zero at this distance.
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
                // Inside the disc d - r is negative and held at 0, so the halo is at its full
                // level there before edge fades it. The face is mixed over it afterwards.
                row.Add(i, halo, MathF.Exp(-MathF.Max(0f, d - r) / (r * 0.9f)) * 0.55f * edge * edge);
                // Turns the distance to the rim into pixel coverage: 0.5 exactly on the rim, 1
                // from half a pixel inside, 0 from half a pixel outside. The other solid shapes
                // soften their edges with the same formula.
                var cover = Math.Clamp(((r - d) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                // Lit from the upper left, with three soft craters.
                var light = Math.Clamp(0.75f + (0.35f * ((-dx + dy) / r)), 0f, 1f);
                // With y upward, -dx + dy grows toward the upper left. The centre gets 0.75, the
                // upper left rim is clamped to 1, and the lower right rim falls to about 0.26.
                var c = Vector3.Lerp(shade, face, light);
                // The craters do not overlap, so no point is darkened by more than the 12 percent
                // of the strongest one.
                c *= 1f - (0.12f * Crater(dx, dy, -0.35f, 0.2f, 0.3f)) - (0.1f * Crater(dx, dy, 0.4f, -0.3f, 0.22f)) - (0.08f * Crater(dx, dy, 0.05f, -0.55f, 0.16f));
                row.Mix(i, c, cover);
            }
        }

        /// <summary>
        /// Returns how deep a point lies in a crater, from 0 at its rim to 1. The centre and size
        /// are in moon radii, so the craters scale with r. The factor 3 makes the inner two thirds
        /// of the crater flat at 1 and leaves the outer third as a soft slope.
        /// </summary>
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
        /// <summary>
        /// Sin and Cos hold the lean from upright, positive toward the right. W is half the width,
        /// and H is the height of the shaft without its pointed cap.
        /// </summary>
        private readonly (float Sin, float Cos, float W, float H)[] prisms;

        /// <summary>
        /// The draws from rng happen in a fixed sequence, and their number depends on the cluster
        /// size. Adding, dropping or reordering one changes this cluster and whatever is drawn from
        /// the same rng afterwards.
        /// </summary>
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
                // Spreads the prisms evenly around the shared lean, then jitters each by up to 0.1
                // radians. With n = 4 the offsets are -1.5, -0.5, 0.5 and 1.5 times fan.
                var angle = lean + ((i - ((n - 1) / 2f)) * fan) + (((float)rng.NextDouble() - 0.5f) * 0.2f);
                // The middle prism, or the one right of the middle when n is even, is the main
                // spire. Its height is at least 0.75 of scale and a side prism's at most 0.65, so
                // the sort puts it first and the rest are painted over it.
                var main = i == n / 2;
                var (sin, cos) = MathF.SinCos(angle);
                prisms[i] = (sin, cos, scale * (main ? 0.15f : 0.08f + ((float)rng.NextDouble() * 0.05f)), scale * (main ? 0.75f + ((float)rng.NextDouble() * 0.3f) : 0.25f + ((float)rng.NextDouble() * 0.4f)));
            }
            // Taller ones first, so the short side crystals stand in front.
            Array.Sort(prisms, static (a, b) => b.H.CompareTo(a.H));
            // The box is fixed while the sizes are random, so it has to fit the largest case: a
            // spire of 1.15 * 1.05 plus a cap of 1.4 * 0.1725 ends about 1.45 above the base.
            // Raise these bounds along with the ranges above.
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
                // A parabola 0.16 high in the middle that meets the ground at 0.55 to either side.
                // Below the ground the depth counts 1.5 times, so the mound ends about 0.11 down.
                var mound = Math.Clamp(((0.16f - (((dx / 0.55f) * (dx / 0.55f) * 0.16f) + MathF.Max(0f, -dy) * 1.5f) - MathF.Max(0f, dy)) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (mound > 0f)
                {
                    row.Mix(i, ground, mound * 0.9f);
                }
                var r2 = (dx * dx) + (dy * dy);
                foreach (var (sin, cos, w, h) in prisms)
                {
                    // A circle around the base that holds the whole prism, whose tip lies at h +
                    // 1.4 * w. It rejects distant pixels before the rotation and needs no angle,
                    // since r2 is the same for every lean.
                    var reach = h + (w * 1.5f) + 0.05f;
                    if (r2 > reach * reach)
                    {
                        continue;
                    }
                    // Rotates the pixel into the prism's own frame: u runs across it, and v runs
                    // along its axis from the base.
                    var u = (dx * cos) - (dy * sin);
                    var v = (dx * sin) + (dy * cos);
                    var au = MathF.Abs(u);
                    var tip = h + ((w - au) * 1.4f);
                    // The distance to the nearest edge, positive inside. The foot reaches 0.05
                    // below the base so that it sinks into the mound. The cap slopes by 1.4, so
                    // its gap along v is divided by sqrt(1 + 1.4 * 1.4), about 1.72, to give the
                    // true distance; change the two together.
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
                        // The front facet brightens as it rises, from 0.4 of the way to hue at the
                        // base to full hue where the cap begins.
                        c = Vector3.Lerp(dark, hue, 0.4f + (0.6f * (v / h)));
                    }
                    // Brightens a thin line along the outline: the blend toward bright is 0.5 at
                    // the very edge and fades over little more than a pixel.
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
        /// <summary>
        /// X is the absolute position of each trunk, so the constructor's x needs no field. W is
        /// half the width at the base.
        /// </summary>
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
            // Trees are at most 2.0 high. The outermost trunk stands at most 0.575 from x, and a
            // half width of 0.72 takes it to about 1.3, so the widest group stays within 1.4.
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
                    // The trunk runs 0.12 below the base line, so the tree looks rooted on uneven
                    // ground.
                    if (v < -0.12f || v > h)
                    {
                        continue;
                    }
                    var u = l.X(i) - tx;
                    // Three tiers, each a triangle narrowing upward; a short trunk below.
                    var t = Math.Clamp(v / h, 0f, 1f);
                    // The fractional part of 3t restarts at 0 at the foot of each tier, which
                    // makes the outline jump outward there. Just below a third of the height the
                    // half width is about 0.41 * w, and at a third it is 0.75 * w.
                    var tier = (t * 3f) - MathF.Floor(t * 3f);
                    var half = w * (1f - (t * 0.75f)) * (0.55f + (0.45f * (1f - tier)));
                    var dist = v < 0.05f * h ? 0.03f - MathF.Abs(u) : half - MathF.Abs(u);
                    // The tiers never narrow to a point by themselves, so the distance to the top
                    // has to close the outline at h.
                    dist = MathF.Min(dist, h - v);
                    var cover = Math.Clamp((dist * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }
                    // Moonlight on the left edges and on each tier's lower rim, like frost on the boughs.
                    var k = dist * PixelsPerUnit / 2.2f;
                    // The rim light fades over a couple of pixels from the outline and is far
                    // weaker on the right side, away from the moon.
                    var lit = MathF.Exp(-k * k) * (u < 0f ? 0.9f : 0.25f);
                    // The second light sits at the foot of each tier and drops to about a third by
                    // tier = 0.05, a sixtieth of the tree's height. It is full on the left and
                    // gone from half a width right of the trunk. Taking the larger value keeps the
                    // two from adding up.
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
        /// <summary>
        /// X is absolute, R is the cap's half width, and H is the height at which the cap sits on
        /// the stem.
        /// </summary>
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
            // Taller ones are painted first, so the short ones stand in front.
            Array.Sort(caps, static (a, b) => b.H.CompareTo(a.H));
            // The largest glow has a radius of 3.5 * 0.27, about 0.95. Around the outermost cap it
            // reaches about 1.51 sideways, and around the tallest about 1.54 up, inside these
            // limits.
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
                    // Above h the cap is a flattened dome, about 0.67 * r high because of the
                    // factor 2.2. Below h it is a thin brim 0.04 deep, and the factor 4 gives its
                    // underside a crisper edge.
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
                        // Brightest toward the top left: the side factor is 1 at the left rim, 0.6
                        // in the middle and 0 from 0.6 * r to the right.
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
            // Height of the lamp's centre above the ground. The pole, roof, frame, glass and glow
            // are placed from it, so changing it moves the whole head, but MaxY is set separately.
            const float lamp = 1.15f;
            for (var i = x0; i <= x1; i++)
            {
                var u = l.X(i) - x;
                var g = (u * u) + ((v - lamp) * (v - lamp));
                row.Add(i, warm, (MathF.Exp(-g / 0.18f) * 0.4f) + (MathF.Exp(-g / 0.03f) * 0.35f));
                // The light it throws on the ground.
                row.Add(i, warm, MathF.Exp(-((u * u / 0.3f) + (v * v / 0.01f))) * 0.25f);
                // Each part is a signed distance, positive inside: Min intersects the limits of
                // one part, and Max further down joins the parts. The pole ends at lamp - 0.1,
                // which is inside the frame, so no gap shows between them.
                var pole = MathF.Min(0.04f - MathF.Abs(u), MathF.Min(v, lamp - 0.1f - v));
                var foot = MathF.Min(0.09f - MathF.Abs(u), MathF.Min(v, 0.07f - v));
                // A roof wider at its foot, and the lamp's frame with the glass inside it.
                var roofT = Math.Clamp((v - lamp - 0.16f) / 0.12f, 0f, 1f);
                // Narrows from a half width of 0.19 to 0.02. It starts 0.15 above the lamp's
                // centre while the frame reaches 0.17, and that overlap joins them.
                var roof = MathF.Min((0.17f * (1f - roofT)) + 0.02f - MathF.Abs(u), MathF.Min(v - lamp - 0.15f, lamp + 0.29f - v));
                var frame = MathF.Min(0.12f - MathF.Abs(u), 0.17f - MathF.Abs(v - lamp));
                var glass = MathF.Min(0.085f - MathF.Abs(u), 0.13f - MathF.Abs(v - lamp));
                var arm = MathF.Max(foot, roof);
                var solid = Math.Clamp((MathF.Max(MathF.Max(pole, arm), frame) * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (solid > 0f)
                {
                    row.Mix(i, post, solid);
                }
                // The glass lies within the frame, which is filled as a solid panel, so it has to
                // be mixed after the frame to be seen.
                var lit = Math.Clamp((glass * PixelsPerUnit) + 0.5f, 0f, 1f);
                if (lit > 0f)
                {
                    // The colour goes from warm at the border of the glass to flame from 0.05
                    // inward.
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
                // The second stone's left edge is at x + 0.12 whatever its width, and the first is
                // at least 0.16 wide to either side. The pair therefore overlaps, with the second
                // in front.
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
            // The stones are full ellipses centred on the ground line; leaving here for rows below
            // it gives them their flat base.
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
                    // Here e is 1 on the outline and 0 at the centre, so 1 - e times h only
                    // approximates the distance to the edge, which is enough for a soft rim.
                    var cover = Math.Clamp(((1f - e) * h * PixelsPerUnit) + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }
                    // The light grows with height and toward the left. The top of a stone gets
                    // 0.8, and squaring lowers that to 0.64, which keeps the lit area small and
                    // the right side dark.
                    var light = Math.Clamp((v / h) - (u * 0.6f) - 0.2f, 0f, 1f);
                    row.Mix(i, Vector3.Lerp(deep, lit, light * light), cover);
                }
            }
        }
    }
}
