using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game.Art;

/// <summary>
/// Cell tiles, the selection frame, the collect marker and the crash spark. The tiles are
/// turned in quarter steps on the board, so nothing on them is lit from one side: the frame
/// is shaded like a tube along its own width and reads the same on all four sides.
/// </summary>
internal static class BoardArt
{
    private static int Size => GemArt.Size;

    /// <summary>Width of the outer frame, in cells.</summary>
    internal const float Frame = 0.07f;

    /// <summary>Radius of the frame's outer corners, in cells.</summary>
    internal const float CornerRadius = 0.26f;

    internal enum Tile
    {
        Center,
        Edge,
        Corner,
    }

    private static readonly Vector3 FrameLight = Shading.Hex("#eef2ff");
    private static readonly Vector3 FrameBody = Shading.Hex("#8b9ae6");
    private static readonly Vector3 FrameDark = Shading.Hex("#1a2156");

    /// <summary>Distance to the board's outside (negative on the board) in cell units, y down.</summary>
    internal static float Outside(Tile tile, Vector2 p)
    {
        switch (tile)
        {
            case Tile.Edge:
                return -p.Y;
            case Tile.Corner:
                {
                    var q = new Vector2(CornerRadius - p.X, CornerRadius - p.Y);
                    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - CornerRadius;
                }
            default:
                return -10f;
        }
    }

    public static ImageData Cell(Tile tile)
    {
        var r = new Raster(Size, Size, Size, Vector2.Zero);
        var px = r.Pixel;
        Shape board = p => Outside(tile, p);
        r.Fill(board, Shading.Rgba("#070c30", 0.62f));

        Shape slot = p => Sdf.Intersect(Sdf.Box(p, new Vector2(0.5f), new Vector2(0.465f), 0.14f), Outside(tile, p) + Frame + 0.012f);
        var middle = Shading.Rgba("#34468f", 0.5f);
        var rim = Shading.Rgba("#1c2866", 0.62f);
        r.Fill(slot, (p, d) => Vector4.Lerp(middle, rim, Sdf.SmoothStep(-0.22f, 0f, d)));
        r.Fill(p => Sdf.Ring(slot(p) + (px * 1.6f), px * 1.4f), Shading.Rgba("#6b80d8", 0.35f));

        if (tile != Tile.Center)
        {
            Shape band = p => Sdf.Ring(Outside(tile, p) + (Frame / 2f), Frame);
            r.Fill(band, (p, _) =>
            {
                // s runs 0 at the outside to 1 at the inside of the frame.
                var s = Math.Clamp(-Outside(tile, p) / Frame, 0f, 1f);
                var tube = MathF.Sin(s * MathF.PI);
                var c = Shading.Mix(FrameDark, FrameBody, MathF.Pow(tube, 0.6f));
                var shine = MathF.Exp(-MathF.Pow((s - 0.38f) / 0.12f, 2f));
                c = Shading.Mix(c, FrameLight, shine * 0.85f);
                return new Vector4(c, 1f);
            });
        }
        return r.ToImage();
    }

    /// <summary>The selection frame: a bright ring with a warm glow both ways.</summary>
    public static ImageData Selection()
    {
        var r = new Raster(Size, Size, Size, new Vector2(Size / 2f));
        Shape box = p => Sdf.Box(p, Vector2.Zero, new Vector2(0.44f), 0.2f);
        Shape ring = p => Sdf.Ring(box(p), 0.03f);
        r.Glow(ring, 0.07f, Shading.Rgba("#ffd35a", 0.75f), inner: true);
        r.Fill(ring, (p, d) => new Vector4(Shading.Mix(Shading.Hex("#fff6cc"), Vector3.One, Sdf.SmoothStep(0f, -0.012f, d)), 1f));
        return r.ToImage();
    }

    /// <summary>
    /// The keyboard cursor: a cool, softly glowing frame a little outside the gem, with brighter
    /// corners, so it reads apart from the warm selection frame and from every gem colour.
    /// </summary>
    public static ImageData Cursor()
    {
        const float half = 0.47f;
        const float arm = 0.15f;
        var r = new Raster(Size, Size, Size, new Vector2(Size / 2f));
        Shape box = p => Sdf.Box(p, Vector2.Zero, new Vector2(half), 0.1f);
        Shape ring = p => Sdf.Ring(box(p), 0.02f);
        // Corner brackets, thicker than the frame, mark the cell even over a bright gem.
        Shape corners = p =>
        {
            var q = Vector2.Abs(p);
            var across = Sdf.Box(q, new Vector2(half - arm + 0.03f, half), new Vector2(arm, 0.026f), 0.02f);
            var down = Sdf.Box(q, new Vector2(half, half - arm + 0.03f), new Vector2(0.026f, arm), 0.02f);
            return Sdf.Intersect(MathF.Min(across, down), box(p) - 0.026f);
        };
        r.Glow(p => MathF.Min(ring(p), corners(p)), 0.06f, Shading.Rgba("#6fe0ff", 0.9f));
        r.Fill(ring, (p, d) => new Vector4(Shading.Mix(Shading.Hex("#a8eeff"), Vector3.One, Sdf.SmoothStep(0f, -0.01f, d)), 0.9f));
        r.Fill(corners, (p, d) => new Vector4(Shading.Mix(Shading.Hex("#d8f8ff"), Vector3.One, Sdf.SmoothStep(0f, -0.015f, d)), 1f));
        return r.ToImage();
    }

    /// <summary>A gold medallion with a star, in the lower right of the cell, over the gem.</summary>
    public static ImageData CollectMarker() => Medallion(Size, new Vector2(0.26f, 0.26f), 0.2f, Size);

    internal static ImageData Medallion(int size, Vector2 centre, float radius, float unit)
    {
        var r = new Raster(size, size, unit, new Vector2(size / 2f));
        var px = r.Pixel;
        Shape coin = p => Sdf.Circle(p, centre, radius);
        r.Shadow(coin, new Vector2(radius * 0.08f, radius * 0.16f), radius * 0.18f, 0.55f);
        var gold = new Material(Shading.Hex("#fff0a0"), Shading.Hex("#d88a0c"), Shading.Hex("#4a2800"), radius * 0.28f, 1.4f, false, 0.8f);
        r.Fill(coin, Shading.Raised(coin, gold, centre.Y - radius, centre.Y + radius, px));
        r.Fill(p => Sdf.Ring(Sdf.Circle(p, centre, radius * 0.72f), radius * 0.06f), Shading.Rgba("#9a5a00", 0.55f));
        var pts = Sdf.StarPoints(centre + new Vector2(0f, radius * 0.04f), radius * 0.52f, radius * 0.23f, 5);
        Shape star = p => Sdf.Polygon(p, pts) - (radius * 0.03f);
        r.Shadow(star, new Vector2(radius * 0.03f, radius * 0.06f), radius * 0.05f, 0.5f, Shading.Hex("#6a3a00"));
        var white = new Material(Vector3.One, Shading.Hex("#ffe9b8"), Shading.Hex("#a86a10"), radius * 0.1f, 1f, true, 0.3f);
        r.Fill(star, Shading.Raised(star, white, centre.Y - radius, centre.Y + radius, px));
        r.Fill(p => Sdf.Ellipse(Sdf.Rotate(p, centre + new Vector2(-0.3f, -0.45f) * radius, 0.6f), centre + (new Vector2(-0.3f, -0.45f) * radius), new Vector2(0.5f, 0.25f) * radius),
            new Vector4(1f, 1f, 1f, 0.45f));
        return r.ToImage();
    }

    /// <summary>A white four-pointed twinkle; the game tints it with the gem's colour.</summary>
    public static ImageData Spark()
    {
        const int s = 64;
        var r = new Raster(s, s, s / 2f, new Vector2(s / 2f));
        var pts = Sdf.StarPoints(Vector2.Zero, 0.95f, 0.11f, 4);
        Shape rays = p => Sdf.Polygon(p, pts);
        r.Glow(p => Sdf.Circle(p, Vector2.Zero, 0.05f), 0.5f, new Vector4(1f, 1f, 1f, 0.6f), inner: true);
        r.Glow(rays, 0.1f, new Vector4(1f, 1f, 1f, 0.5f));
        r.Fill(rays, (p, _) => new Vector4(1f, 1f, 1f, 1f - Sdf.SmoothStep(0.2f, 0.95f, p.Length())));
        r.Fill(p => Sdf.Circle(p, Vector2.Zero, 0.16f), (p, d) => new Vector4(1f, 1f, 1f, Sdf.SmoothStep(0f, -0.12f, d)));
        return r.ToImage();
    }
}
