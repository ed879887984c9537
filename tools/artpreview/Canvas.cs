/*
 * Paints sprites into an in-memory picture, y running down, and saves it as a PNG. Draw and Sliced
 * walk the canvas pixels a sprite may cover, map each pixel centre back to a source position, read
 * a blended colour with Sample and lay it over the picture with Over. Bytes turns the result into
 * 8-bit channels for Save. Later calls cover earlier ones, so callers draw from back to front.
 */
using System.Numerics;
using Gemfall.Platform;

namespace ArtPreview;

/// <summary>A software stand-in for the front end: sprites drawn with bilinear filtering and normal alpha blending.</summary>
internal sealed class Canvas(int width, int height)
{
    /// <summary>
    /// Row by row from the top, channels from 0 to 1, colour not multiplied by alpha.
    /// </summary>
    private readonly Vector4[] px = new Vector4[width * height];

    public int Width => width;
    public int Height => height;

    public void Fill(Vector4 c) => Array.Fill(px, c);

    /// <summary>Draws a sprite centred at (cx, cy) turned by quarter turns counter-clockwise.</summary>
    public void Draw(Sprite s, float cx, float cy, float w, float h, int quarterTurns = 0, float alpha = 1f, Vector4? tint = null)
    {
        var t = tint ?? Vector4.One;
        // Brings any turn into 0 to 3, negative ones too: -1 becomes 3.
        var q = ((quarterTurns % 4) + 4) % 4;
        // Wide enough for either orientation; pixels outside the sprite are dropped by the u and v
        // test below.
        var ext = MathF.Max(w, h);
        int x0 = (int)MathF.Floor(cx - ext), x1 = (int)MathF.Ceiling(cx + ext);
        int y0 = (int)MathF.Floor(cy - ext), y1 = (int)MathF.Ceiling(cy + ext);
        for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                // Maps from canvas to sprite, hence the inverse turn. With one turn, a pixel to
                // the right of the centre (1, 0) reads from (0, 1), below it: the sprite's bottom
                // shows on the right, which is counter-clockwise.
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                (dx, dy) = q switch
                {
                    1 => (-dy, dx),
                    2 => (-dx, -dy),
                    3 => (dy, -dx),
                    _ => (dx, dy),
                };
                var u = (dx / w) + 0.5f;
                var v = (dy / h) + 0.5f;
                if (u < 0f || v < 0f || u >= 1f || v >= 1f)
                {
                    continue;
                }
                var c = Sample(s, s.Source.X + (u * s.Source.Width), s.Source.Y + (v * s.Source.Height)) * t;
                Over(x, y, c, alpha);
            }
        }
    }

    /// <summary>Nine-slice: corners kept at border * scale pixels, the rest stretched.</summary>
    public void Sliced(Sprite s, float left, float top, float w, float h, float scale = 1f, Vector4? tint = null)
    {
        var t = tint ?? Vector4.One;
        var b = s.Border;
        var bd = b * scale;
        var sw = s.Source.Width;
        var sh = s.Source.Height;
        for (var y = Math.Max(0, (int)top); y < Math.Min(height, (int)(top + h)); y++)
        {
            for (var x = Math.Max(0, (int)left); x < Math.Min(width, (int)(left + w)); x++)
            {
                var lx = x + 0.5f - left;
                var ly = y + 0.5f - top;
                var u = Map(lx, w, bd, b, sw);
                var v = Map(ly, h, bd, b, sh);
                Over(x, y, Sample(s, s.Source.X + u, s.Source.Y + v) * t, 1f);
            }
        }
    }

    /// <summary>
    /// Turns a distance along the target into one along the source. With size 160, bd 20, b 40 and
    /// src 200, 10 gives 20, 80 gives 100 and 150 gives 180. The Max keeps the divisor positive
    /// when the two borders use up the whole size.
    /// </summary>
    private static float Map(float l, float size, float bd, float b, float src)
    {
        if (l < bd)
        {
            return l / bd * b;
        }
        if (l > size - bd)
        {
            return src - ((size - l) / bd * b);
        }
        return b + ((l - bd) / MathF.Max(1f, size - (2 * bd)) * (src - (2 * b)));
    }

    private static Vector4 Sample(Sprite s, float fx, float fy)
    {
        var img = s.Image;
        // Texel centres lie at half positions, so 3.0 falls midway between texels 2 and 3.
        fx -= 0.5f;
        fy -= 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var ax = fx - ix;
        var ay = fy - iy;
        var a = Texel(img, ix, iy);
        var b = Texel(img, ix + 1, iy);
        var c = Texel(img, ix, iy + 1);
        var d = Texel(img, ix + 1, iy + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, ax), Vector4.Lerp(c, d, ax), ay);
    }

    private static Vector4 Texel(ImageData img, int x, int y)
    {
        // Positions past the image repeat its edge texel, so Sample may ask for one neighbour too
        // many.
        x = Math.Clamp(x, 0, img.Width - 1);
        y = Math.Clamp(y, 0, img.Height - 1);
        var i = ((y * img.Width) + x) * 4;
        return new Vector4(img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]) / 255f;
    }

    /// <summary>
    /// Does no clipping: callers must keep x and y on the canvas, or the index lands in another row
    /// or outside the array.
    /// </summary>
    private void Over(int x, int y, Vector4 c, float alpha)
    {
        var a = c.W * alpha;
        ref var d = ref px[(y * width) + x];
        var outA = a + (d.W * (1f - a));
        // Nothing visible in either layer; returning here avoids dividing by zero.
        if (outA <= 0f)
        {
            return;
        }
        var rgb = ((new Vector3(c.X, c.Y, c.Z) * a) + (new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a))) / outA;
        d = new Vector4(rgb, outA);
    }

    public byte[] Bytes()
    {
        var b = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i++)
        {
            // Adding a half rounds to nearest, so 0.5 becomes 128; the clamp catches values
            // outside 0 to 1.
            b[i * 4] = (byte)Math.Clamp((int)((px[i].X * 255f) + 0.5f), 0, 255);
            b[(i * 4) + 1] = (byte)Math.Clamp((int)((px[i].Y * 255f) + 0.5f), 0, 255);
            b[(i * 4) + 2] = (byte)Math.Clamp((int)((px[i].Z * 255f) + 0.5f), 0, 255);
            b[(i * 4) + 3] = (byte)Math.Clamp((int)((px[i].W * 255f) + 0.5f), 0, 255);
        }
        return b;
    }

    public void Save(string path) => Png.Write(path, width, height, Bytes());
}
