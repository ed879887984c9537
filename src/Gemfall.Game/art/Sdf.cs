using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gemfall.Game.Art;

/// <summary>A signed distance: negative inside, zero on the edge, in shape units.</summary>
internal delegate float Shape(Vector2 p);

/// <summary>
/// Signed distances of the shapes the art is made of. Image coordinates: x right, y down.
/// </summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        // Scaled circle: not exact away from the edge, but right at it, which is where coverage is read.
        var q = (p - c) / radii;
        var len = q.Length();
        if (len < 1e-6f)
        {
            return -MathF.Min(radii.X, radii.Y);
        }
        var grad = (q / radii).Length();
        return (len - 1f) * len / grad;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A band of the given width centred on the edge of another shape.</summary>
    public static float Ring(float d, float width) => MathF.Abs(d) - (width / 2f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Corners of a regular star (inner = 1 gives a regular polygon), first point straight up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float turn = 0f)
    {
        var n = inner >= outer ? points : points * 2;
        var v = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var r = (inner >= outer || i % 2 == 0) ? outer : inner;
            var a = (-MathF.PI / 2f) + turn + (i * 2f * MathF.PI / n);
            v[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return v;
    }

    /// <summary>A heart of roughly the given height centred on c, point down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Heart(Vector2 p, Vector2 c, float size)
    {
        // The classic construction has its point at the origin and grows upward; flip y for the image.
        var q = new Vector2(MathF.Abs(p.X - c.X), -(p.Y - c.Y)) / size;
        q.Y += 0.5f;
        float d;
        if (q.Y + q.X > 1f)
        {
            d = Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - (MathF.Sqrt(2f) / 4f);
        }
        else
        {
            var a = Vector2.DistanceSquared(q, new Vector2(0f, 1f));
            var m = 0.5f * MathF.Max(q.X + q.Y, 0f);
            var b = Vector2.DistanceSquared(q, new Vector2(m, m));
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * size;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return float.Lerp(b, a, h) - (k * h * (1f - h));
    }

    /// <summary>How much of a pixel the shape covers: a one-pixel band gives the smooth edge.</summary>
    public static float Coverage(float d, float pixel) => Math.Clamp(0.5f - (d / pixel), 0f, 1f);

    /// <summary>Outward direction of the edge nearest to p (where the distance is d), by forward differences.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Gradient(Shape shape, Vector2 p, float d, float eps)
    {
        var dx = shape(p + new Vector2(eps, 0f)) - d;
        var dy = shape(p + new Vector2(0f, eps)) - d;
        var g = new Vector2(dx, dy);
        var len = g.Length();
        return len < 1e-8f ? Vector2.Zero : g / len;
    }

    public static Vector2 Rotate(Vector2 p, Vector2 c, float radians)
    {
        var (s, co) = MathF.SinCos(radians);
        var q = p - c;
        return c + new Vector2((q.X * co) + (q.Y * s), (-q.X * s) + (q.Y * co));
    }

    public static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
