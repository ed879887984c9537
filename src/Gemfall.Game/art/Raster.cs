using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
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
    private Vector4[] px;

    public Raster(int width, int height, float unit, Vector2 origin)
    {
        Width = width;
        Height = height;
        Unit = unit;
        Origin = origin;
        // Canvases are large and short-lived: borrowing them keeps the build free of full collections.
        pool = Pool;
        px = pool.Rent(width * height);
        Array.Clear(px, 0, width * height);
    }

    // Our own pool, not the shared one: the shared pool keeps canvases for every worker thread
    // for the rest of the run, tens of megabytes that nothing uses after start-up.
    private static ArrayPool<Vector4> Pool = ArrayPool<Vector4>.Create(1 << 22, 16);
    private readonly ArrayPool<Vector4> pool;

    /// <summary>Lets the canvases kept for reuse go, once a batch of drawing is done.</summary>
    internal static void TrimPool() => Pool = ArrayPool<Vector4>.Create(1 << 22, 16);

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
        Blocks(shape, pixel, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, p) =>
        {
            var d = shape(p);
            var cov = Sdf.Coverage(d, pixel);
            if (cov > 0f)
            {
                Blend(i, paint(p, d), cov);
            }
        });
    }

    public void Fill(Shape shape, Vector4 colour) => Fill(shape, (_, _) => colour);

    /// <summary>A soft shadow: the shape moved by offset, its edge blurred over blur units.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, float opacity, Vector3 colour = default)
    {
        Blocks(p => shape(p - offset), blur, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, p) =>
        {
            var a = opacity * (1f - Sdf.SmoothStep(-blur, blur, shape(p - offset)));
            if (a > 0.002f)
            {
                Blend(i, new Vector4(colour, a), 1f);
            }
        });
    }

    /// <summary>Light falling off outside a shape's edge (and as much inside when inner is set).</summary>
    public void Glow(Shape shape, float reach, Vector4 colour, bool inner = false, Shape? clip = null)
    {
        Blocks(p => MathF.Abs(shape(p)), reach * 1.6f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (i, p) =>
        {
            var d = shape(p);
            if (d < 0f && !inner)
            {
                return;
            }
            var keep = clip is null ? 1f : Sdf.Coverage(clip(p), Pixel);
            var t = MathF.Abs(d) / reach;
            var a = keep * colour.W * MathF.Exp(-t * t * 2.5f);
            if (a > 0.002f)
            {
                Blend(i, colour with { W = a }, 1f);
            }
        });
    }

    private const int Block = 8;

    /// <summary>
    /// Visits the pixels of each 8 x 8 block that can lie within reach of a shape, judged by the
    /// distance at the block's centre: most of a picture is far from most of its layers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blocks(Shape near, float reach, Action<int, Vector2> visit)
    {
        // Some shapes here are not exact distances, so the block's radius gets some slack.
        var radius = Block * 0.7072f * Pixel * 1.6f;
        for (var by = 0; by < Height; by += Block)
        {
            for (var bx = 0; bx < Width; bx += Block)
            {
                var x1 = Math.Min(Width, bx + Block);
                var y1 = Math.Min(Height, by + Block);
                var centre = (new Vector2((bx + x1) / 2f, (by + y1) / 2f) - Origin) / Unit;
                if (near(centre) > radius + reach)
                {
                    continue;
                }
                for (var y = by; y < y1; y++)
                {
                    for (var x = bx; x < x1; x++)
                    {
                        visit((y * Width) + x, At(x, y));
                    }
                }
            }
        }
    }

    /// <summary>Paints every pixel with the given colour function.</summary>
    public void Wash(Func<Vector2, Vector4> colour)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Blend((y * Width) + x, colour(At(x, y)), 1f);
            }
        }
    }

    /// <summary>Lays a finished picture of the same size over this one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stamp(ImageData image)
    {
        var b = image.Rgba;
        for (var i = 0; i < Math.Min(px.Length, image.Width * image.Height); i++)
        {
            Blend(i, new Vector4(b[i * 4], b[(i * 4) + 1], b[(i * 4) + 2], b[(i * 4) + 3]) / 255f, 1f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ImageData ToImage(bool dither = false, bool bleed = true)
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                var c = px[i];
                if (c.W <= 1e-5f)
                {
                    continue;
                }
                // Ordered dither keeps the long dark gradients free of bands.
                var n = dither ? (Bayer[((y & 3) * 4) + (x & 3)] / 16f) - 0.47f : 0f;
                var k = 255f / c.W;
                bytes[(i * 4) + 0] = ToByte(c.X * k, n);
                bytes[(i * 4) + 1] = ToByte(c.Y * k, n);
                bytes[(i * 4) + 2] = ToByte(c.Z * k, n);
                bytes[(i * 4) + 3] = ToByte(c.W * 255f, 0f);
            }
        }
        if (bleed)
        {
            Bleed(bytes);
        }
        Release();
        return new ImageData(Width, Height, bytes);
    }

    /// <summary>Hands the canvas memory back; the raster is empty afterwards.</summary>
    public void Release()
    {
        if (px.Length > 0)
        {
            pool.Return(px);
            px = [];
        }
    }

    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static byte ToByte(float v, float noise) => (byte)Math.Clamp((int)(v + 0.5f + noise), 0, 255);

    /// <summary>
    /// Gives clear pixels next to the shape the colour of their neighbours, so that filtering
    /// the texture at an edge does not pull in black.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bleed(byte[] b)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 4;
                if (b[i + 3] != 0)
                {
                    continue;
                }
                int r = 0, g = 0, bl = 0, n = 0;
                for (var k = 0; k < 4; k++)
                {
                    var nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                    var ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height)
                    {
                        continue;
                    }
                    var j = ((ny * Width) + nx) * 4;
                    // Only pixels that are really there count, not ones filled in by this pass.
                    if (b[j + 3] != 0)
                    {
                        r += b[j];
                        g += b[j + 1];
                        bl += b[j + 2];
                        n++;
                    }
                }
                if (n > 0)
                {
                    b[i] = (byte)(r / n);
                    b[i + 1] = (byte)(g / n);
                    b[i + 2] = (byte)(bl / n);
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
