using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The level screen's restart and leave icons, drawn from distance functions: white strokes
/// with soft edges, tinted by the image that shows them.
/// </summary>
public static class NavigationArt
{
    private const int Size = 96;
    private const float Stroke = 6.5f;

    private static readonly Lazy<Sprite> RefreshIcon = new(() => Draw("icon_refresh", Refresh));
    private static readonly Lazy<Sprite> ExitIcon = new(() => Draw("icon_exit", Exit));

    public static Sprite Restart => RefreshIcon.Value;

    public static Sprite Leave => ExitIcon.Value;

    /// <summary>Three quarters of a ring with an arrowhead at its open end.</summary>
    private static float Refresh(Vector2 p)
    {
        var c = new Vector2(Size / 2f, Size / 2f);
        var d = p - c;
        const float radius = 28f;
        var angle = MathF.Atan2(d.Y, d.X);
        // The gap sits at the top right, between -10 and 70 degrees (y down).
        var gapFrom = -80f * MathF.PI / 180f;
        var gapTo = -10f * MathF.PI / 180f;
        var ring = MathF.Abs(d.Length() - radius) - (Stroke / 2f);
        if (angle > gapFrom && angle < gapTo)
        {
            ring = float.MaxValue;
        }
        var tipBase = c + (radius * new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)));
        var arrow = Triangle(p, tipBase + new Vector2(-13f, 2f), tipBase + new Vector2(13f, 2f), tipBase + new Vector2(0f, -16f));
        return MathF.Min(ring, arrow);
    }

    /// <summary>An open door frame and an arrow leaving it to the left.</summary>
    private static float Exit(Vector2 p)
    {
        var frame = Box(p, new Vector2(60f, 48f), new Vector2(18f, 32f));
        var inner = Box(p, new Vector2(60f, 48f), new Vector2(18f - Stroke, 32f - Stroke));
        var door = MathF.Max(frame, -inner);
        // The frame is open on its left side where the arrow passes.
        var cut = Box(p, new Vector2(42f, 48f), new Vector2(8f, 14f));
        door = MathF.Max(door, -cut);
        var shaft = Box(p, new Vector2(46f, 48f), new Vector2(22f, Stroke / 2f));
        var head = Triangle(p, new Vector2(10f, 48f), new Vector2(30f, 32f), new Vector2(30f, 64f));
        return MathF.Min(door, MathF.Min(shaft, head));
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Negative inside: the largest signed distance to the three edges, corners sharp.
        var e = MathF.Max(Edge(p, a, b), MathF.Max(Edge(p, b, c), Edge(p, c, a)));
        var s = Cross(b - a, c - a) < 0f ? -1f : 1f;
        return s > 0f ? e : MathF.Max(-Edge(p, a, b), MathF.Max(-Edge(p, b, c), -Edge(p, c, a)));
    }

    private static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        return Vector2.Dot(p - a, n);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private static Sprite Draw(string name, Func<Vector2, float> shape)
    {
        var img = new ImageData(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = shape(new Vector2(x + 0.5f, y + 0.5f));
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                var i = ((y * Size) + x) * 4;
                img.Rgba[i] = 255;
                img.Rgba[i + 1] = 255;
                img.Rgba[i + 2] = 255;
                img.Rgba[i + 3] = (byte)(a * 255f);
            }
        }
        return new Sprite(name, img, Size);
    }
}
