using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gemfall.Game.Art;

/// <summary>How a raised shape catches the light: its colours and the profile of its rim.</summary>
internal readonly record struct Material(Vector3 Top, Vector3 Bottom, Vector3 Edge, float Bevel, float Slope, bool Cut, float Shine = 0.7f);

/// <summary>One light for every picture: from the upper left, a little in front.</summary>
internal static class Shading
{
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, -0.7f, 0.75f));
    private static readonly Vector3 Half = Vector3.Normalize(Light + Vector3.UnitZ);

    public static Vector3 Hex(string hex)
    {
        var c = Platform.Color.FromHex(hex);
        return new Vector3(c.R, c.G, c.B);
    }

    public static Vector4 Rgba(string hex, float alpha = 1f) => new(Hex(hex), alpha);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A shape raised off the page, shaded from its own distance field: the rim slopes away
    /// (a straight facet for cut shapes, a rounded shoulder otherwise), the top stays flat-ish.
    /// top and bottom give the vertical span the body gradient runs over.
    /// </summary>
    public static Paint Raised(Shape shape, Material m, float top, float bottom, float pixel)
    {
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, d) =>
        {
            var u = -d;
            var g = Sdf.Gradient(shape, p, d, pixel * 0.5f);
            float slope;
            if (m.Cut)
            {
                slope = u < m.Bevel ? m.Slope : m.Slope * 0.08f;
            }
            else
            {
                var t = Math.Clamp(1f - (u / m.Bevel), 0f, 1f);
                slope = m.Slope * ((t * t * 0.9f) + 0.1f) * MathF.Min(1f, u / m.Bevel * 4f + 0.25f);
            }
            var n = Vector3.Normalize(new Vector3(g.X * slope, g.Y * slope, 1f));
            var v = Math.Clamp((p.Y - top) / (bottom - top), 0f, 1f);
            var body = Mix(m.Top, m.Bottom, v);
            var dif = MathF.Max(0f, Vector3.Dot(n, Light));
            var shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, Half)), 36f) * m.Shine;
            var c = (body * (0.42f + (0.78f * dif))) + new Vector3(shine);
            // A thin dark line holds the silhouette against any background.
            var edge = 1f - Sdf.SmoothStep(pixel * 0.5f, pixel * 2.2f, u);
            c = Mix(c, m.Edge, edge * 0.85f);
            return new Vector4(c, 1f);
        };
    }

    /// <summary>Flat fill with a vertical gradient.</summary>
    public static Paint Vertical(Vector4 top, Vector4 bottom, float y0, float y1) =>
        (p, _) => Vector4.Lerp(top, bottom, Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f));
}
