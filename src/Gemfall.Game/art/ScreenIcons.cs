using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The controls of the shop, settings and dialog cards that the shared art set does not have:
/// the close cross, the page arrow and the two faces of a switch. Drawn once from distance
/// functions, with edges that stay smooth when scaled.
/// </summary>
public static class ScreenIcons
{
    private const int Size = 128;

    private static readonly Color Gold = new(1f, 0.78f, 0.28f);
    private static readonly Color GoldDeep = new(0.86f, 0.55f, 0.12f);
    private static readonly Color Night = new(0.13f, 0.19f, 0.38f);
    private static readonly Color NightDeep = new(0.07f, 0.1f, 0.22f);
    private static readonly Color Ink = new(0.98f, 0.96f, 0.9f);

    private static readonly Lazy<Sprite> CloseSprite = new(() => Round("close", Night, NightDeep, Cross));
    private static readonly Lazy<Sprite> ArrowSprite = new(() => Round("arrow", Gold, GoldDeep, Chevron));
    private static readonly Lazy<Sprite> SwitchOffSprite = new(() => Switch("switch_off", false));
    private static readonly Lazy<Sprite> SwitchOnSprite = new(() => Switch("switch_on", true));

    /// <summary>A round button with a cross.</summary>
    public static Sprite Close => CloseSprite.Value;

    /// <summary>A round gold button with a chevron pointing right; turn it for the other way.</summary>
    public static Sprite Arrow => ArrowSprite.Value;

    /// <summary>A dark track with its knob on the left.</summary>
    public static Sprite SwitchOff => SwitchOffSprite.Value;

    /// <summary>A gold track with its knob on the right.</summary>
    public static Sprite SwitchOn => SwitchOnSprite.Value;

    private static Sprite Round(string name, Color face, Color rim, Func<Vector2, float> mark)
    {
        var img = new ImageData(Size, Size);
        var c = new Vector2(Size / 2f);
        var r = (Size / 2f) - 4f;
        Paint(img, p =>
        {
            var d = Vector2.Distance(p, c) - r;
            var shadow = Vector2.Distance(p, c + new Vector2(0f, 4f)) - r;
            // Light from the top: the face is lighter above its middle.
            var light = Math.Clamp(1f - ((p.Y - (c.Y - r)) / (2f * r)), 0f, 1f);
            var body = Mix(rim, face, 0.35f + (0.65f * light));
            var ring = Math.Clamp((d + 7f) / 2f, 0f, 1f);
            var fill = Mix(body, rim, ring);
            var m = Cover(mark((p - c) / r));
            fill = Mix(fill, Ink, m);
            var a = Cover(d);
            var s = Cover(shadow) * 0.35f;
            return (fill, MathF.Max(a, s * (1f - a)), a);
        });
        return new Sprite(name, img, Size);
    }

    private static Sprite Switch(string name, bool on)
    {
        const int w = Size * 2;
        var img = new ImageData(w, Size);
        var h = Size / 2f;
        var trackR = h - 8f;
        var knob = new Vector2(on ? w - h : h, h);
        Paint(img, p =>
        {
            var q = new Vector2(MathF.Max(MathF.Abs(p.X - (w / 2f)) - ((w / 2f) - h), 0f), p.Y - h);
            var track = q.Length() - trackR;
            var k = Vector2.Distance(p, knob) - (trackR - 14f);
            var trackColor = on ? Mix(GoldDeep, Gold, 0.6f) : NightDeep;
            var fill = Mix(trackColor, Ink, Cover(k));
            var a = MathF.Max(Cover(track), Cover(k));
            return (fill, a, a);
        });
        return new Sprite(name, img, Size);
    }

    /// <summary>Distance to a cross of two bars, in units of the button's radius.</summary>
    private static float Cross(Vector2 p)
    {
        var a = MathF.Abs(p.X - p.Y) / MathF.Sqrt(2f);
        var b = MathF.Abs(p.X + p.Y) / MathF.Sqrt(2f);
        var bar = MathF.Min(a, b) - 0.09f;
        var reach = p.Length() - 0.5f;
        return MathF.Max(bar, reach) * (Size / 2f);
    }

    /// <summary>Distance to a right-pointing chevron, in units of the button's radius.</summary>
    private static float Chevron(Vector2 p)
    {
        var q = new Vector2(p.X + 0.08f, MathF.Abs(p.Y));
        // One arm from (-0.2, 0.42) to (0.22, 0); the other is its mirror.
        var a = new Vector2(-0.2f, 0.42f);
        var b = new Vector2(0.22f, 0f);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (Vector2.Distance(q, a + (t * ab)) - 0.1f) * (Size / 2f);
    }

    /// <summary>Coverage of a pixel at a signed distance (negative inside), one pixel of soft edge.</summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) => new(
        a.R + ((b.R - a.R) * t),
        a.G + ((b.G - a.G) * t),
        a.B + ((b.B - a.B) * t));

    /// <summary>Fills every pixel; the painter returns the colour, the alpha, and how much of that is the shape rather than its shadow.</summary>
    private static void Paint(ImageData img, Func<Vector2, (Color Fill, float Alpha, float Body)> painter)
    {
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                var (fill, alpha, body) = painter(new Vector2(x + 0.5f, y + 0.5f));
                var colour = Mix(new Color(0f, 0f, 0f), fill, body <= 0f ? 0f : 1f);
                var i = ((y * img.Width) + x) * 4;
                img.Rgba[i] = (byte)(Math.Clamp(colour.R, 0f, 1f) * 255f);
                img.Rgba[i + 1] = (byte)(Math.Clamp(colour.G, 0f, 1f) * 255f);
                img.Rgba[i + 2] = (byte)(Math.Clamp(colour.B, 0f, 1f) * 255f);
                img.Rgba[i + 3] = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f);
            }
        }
    }
}
