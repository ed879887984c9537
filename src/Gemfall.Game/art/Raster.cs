using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>Colour of a shape at a point, given the point and its signed distance; straight alpha.</summary>
internal delegate Vector4 Paint(Vector2 p, float d);

/// <summary>
/// A float canvas that shapes are painted onto, back to front. Shapes live in their own units:
/// <see cref="Unit"/> pixels per unit, the unit origin at pixel <see cref="Origin"/>, y down.
/// Compositing is premultiplied inside; the image handed out has straight alpha.
/// </summary>
internal sealed class Raster
{
    private readonly Vector4[] px;

    public Raster(int width, int height, float unit, Vector2 origin)
    {
        Width = width;
        Height = height;
        Unit = unit;
        Origin = origin;
        px = new Vector4[width * height];
    }

    /// <summary>A canvas whose units run from -1 to 1 across its width, origin in the middle.</summary>
    public static Raster Centred(int width, int height) => new(width, height, width / 2f, new Vector2(width / 2f, height / 2f));

    public int Width { get; }
    public int Height { get; }
    public float Unit { get; }
    public Vector2 Origin { get; }

    /// <summary>One pixel in shape units: the width of the anti-aliasing band.</summary>
    public float Pixel => 1f / Unit;

    public Vector2 At(int x, int y) => (new Vector2(x + 0.5f, y + 0.5f) - Origin) / Unit;

    public void Fill(Shape shape, Paint paint)
    {
        var pixel = Pixel;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            for (var x = 0; x < Width; x++)
            {
                var p = At(x, y);
                var d = shape(p);
                var cov = Sdf.Coverage(d, pixel);
                if (cov <= 0f)
                {
                    continue;
                }
                Blend(row + x, paint(p, d), cov);
            }
        }
    }

    public void Fill(Shape shape, Vector4 colour) => Fill(shape, (_, _) => colour);

    /// <summary>A soft shadow: the shape moved by offset, its edge blurred over blur units.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, float opacity, Vector3 colour = default)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = shape(At(x, y) - offset);
                var a = opacity * (1f - Sdf.SmoothStep(-blur, blur, d));
                if (a > 0.002f)
                {
                    Blend((y * Width) + x, new Vector4(colour, a), 1f);
                }
            }
        }
    }

    /// <summary>Light falling off outside a shape's edge (and as much inside when inner is set).</summary>
    public void Glow(Shape shape, float reach, Vector4 colour, bool inner = false)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = shape(At(x, y));
                if (d < 0f && !inner)
                {
                    continue;
                }
                var t = MathF.Abs(d) / reach;
                var a = colour.W * MathF.Exp(-t * t * 2.5f);
                if (a > 0.002f)
                {
                    Blend((y * Width) + x, colour with { W = a }, 1f);
                }
            }
        }
    }

    /// <summary>Paints every pixel with the given colour function; big pictures go row by row over the cores.</summary>
    public void Wash(Func<Vector2, Vector4> colour)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                Blend((y * Width) + x, colour(At(x, y)), 1f);
            }
        });
    }

    /// <summary>Adds light to what is there, only inside a box given in shape units.</summary>
    public void AddLight(Vector2 min, Vector2 max, Func<Vector2, Vector3> light)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((min.X * Unit) + Origin.X));
        var y0 = Math.Max(0, (int)MathF.Floor((min.Y * Unit) + Origin.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling((max.X * Unit) + Origin.X));
        var y1 = Math.Min(Height, (int)MathF.Ceiling((max.Y * Unit) + Origin.Y));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var l = light(At(x, y));
                ref var c = ref px[(y * Width) + x];
                c += new Vector4(l * c.W, 0f);
            }
        }
    }

    public ImageData ToImage(bool dither = false, bool bleed = true)
    {
        var bytes = new byte[Width * Height * 4];
        var straight = new Vector4[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            var c = px[i];
            straight[i] = c.W > 1e-5f ? new Vector4(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W) : Vector4.Zero;
        }
        if (bleed)
        {
            Bleed(straight);
        }
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                // Ordered dither keeps the long dark gradients free of bands.
                var n = dither ? (Bayer[((y & 3) * 4) + (x & 3)] / 16f) - 0.47f : 0f;
                var c = straight[i];
                bytes[(i * 4) + 0] = ToByte(c.X, n);
                bytes[(i * 4) + 1] = ToByte(c.Y, n);
                bytes[(i * 4) + 2] = ToByte(c.Z, n);
                bytes[(i * 4) + 3] = ToByte(c.W, 0f);
            }
        }
        return new ImageData(Width, Height, bytes);
    }

    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static byte ToByte(float v, float noise) => (byte)Math.Clamp((int)((v * 255f) + 0.5f + noise), 0, 255);

    /// <summary>
    /// Gives fully clear pixels next to the shape the shape's colour, so that filtering the
    /// texture at an edge does not pull in black.
    /// </summary>
    private void Bleed(Vector4[] c)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var copy = (Vector4[])c.Clone();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = (y * Width) + x;
                    if (copy[i].W > 0f || copy[i].X + copy[i].Y + copy[i].Z > 0f)
                    {
                        continue;
                    }
                    var sum = Vector3.Zero;
                    var n = 0;
                    for (var k = 0; k < 4; k++)
                    {
                        var nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                        var ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                        {
                            continue;
                        }
                        var o = copy[(ny * Width) + nx];
                        if (o.W > 0f || o.X + o.Y + o.Z > 0f)
                        {
                            sum += new Vector3(o.X, o.Y, o.Z);
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        c[i] = new Vector4(sum / n, 0f);
                    }
                }
            }
        }
    }

    private void Blend(int i, Vector4 c, float coverage)
    {
        var a = Math.Clamp(c.W * coverage, 0f, 1f);
        var src = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
        px[i] = src + (px[i] * (1f - a));
    }
}
