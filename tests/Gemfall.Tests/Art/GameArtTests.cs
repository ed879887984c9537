/*
 * Checks the game's pictures pixel by pixel: that the named ones exist and are drawn, that gems
 * fit their cell, that board tiles and the map sky join without seams, and that panels can be
 * stretched. Pictures come from GameArt by name or by gem colour and shape. The helpers at the end
 * read single pixels, turn tiles and compare colours within a small tolerance. Pixel data is RGBA,
 * four bytes a pixel, row by row from the top.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Art;

public class GameArtTests
{
    /// <summary>
    /// Names listed by hand, so that a picture dropped from GameArt.Names is still missed by the
    /// test.
    /// </summary>
    private static readonly string[] Required =
    [
        "centerCell", "cornerCell", "edgeCell", "border", "collectItem", "background", "map_tile", "spark",
        "star_full", "star_empty", "crystal", "heart", "clock", "moves", "score", "goal_collect", "lock",
        "hammer", "prism", "shape_round", "shape_square", "card", "button_gold", "button_plain", "pill", "button_round",
    ];

    [Fact]
    public void EveryRequiredPictureIsThereAndDrawn()
    {
        // An unknown name and null both give this same object, so comparing by reference is enough
        // to detect a missing picture.
        var missing = GameArt.Get("no such sprite");
        Assert.Empty(GameArt.Failures);
        Assert.Same(missing, GameArt.Get(null));
        foreach (var name in Required.Concat(GameArt.Names))
        {
            var s = GameArt.Get(name);
            Assert.NotSame(missing, s);
            Assert.True(HasInk(s.Image), $"{name} is blank");
        }
        // A name listed twice would make the two counts differ.
        Assert.Equal(GameArt.Names.Count, GameArt.Names.Distinct().Count());
    }

    [Fact]
    public void UnknownNamesGiveAVisiblePlaceholder()
    {
        var s = GameArt.Get("gem_pink_round");
        var px = Pixel(s.Image, s.Image.Width / 2, s.Image.Height / 2);
        // Opaque magenta at the centre.
        Assert.Equal((255, 0, 255, 255), px);
    }

    [Fact]
    public void GemsAreNamedByShapeAndSitInsideTheirCell()
    {
        Assert.Equal(["red", "blue", "orange", "green", "yellow", "violet"], GameArt.Colours);
        foreach (var colour in GameArt.Colours)
        {
            foreach (var round in new[] { true, false })
            {
                var s = GameArt.Gem(colour, round);
                // The name depends on the shape alone; the colour plays no part in it.
                Assert.Equal(round ? "anim_1" : "anim_0", s.Name);
                Assert.Equal(1f, s.WorldSize.X, 3);
                Assert.Equal(1f, s.WorldSize.Y, 3);
                var img = s.Image;
                var w = img.Width;
                Assert.Equal(255, Pixel(img, w / 2, w / 2).A);
                foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, w - 1), (w - 1, w - 1) })
                {
                    Assert.Equal(0, Pixel(img, x, y).A);
                }
                // 0.86 of the cell across: solid a little inside that, clear a little outside (the
                // shadow falls down and right, so look left and up).
                Assert.Equal(255, Pixel(img, (int)(w * 0.09f), w / 2).A);
                // A gem 0.86 of the cell wide leaves (1 - 0.86) / 2 = 0.07 free on each side, so
                // 0.09 falls on the gem and 0.05 beside it.
                Assert.Equal(0, Pixel(img, (int)(w * 0.05f), w / 2).A);
                Assert.Equal(0, Pixel(img, w / 2, (int)(w * 0.05f)).A);
            }
        }
        // The two cuts differ where a square has a corner and a circle does not.
        var corner = (int)(GameArt.BoardPixelsPerUnit * 0.13f);
        // The point lies 0.37 from the centre on both axes, about 0.52 along the diagonal. That is
        // outside a circle of radius 0.43 but inside a square that starts at 0.07.
        Assert.True(Pixel(GameArt.Gem("red", false).Image, corner, corner).A > 200);
        Assert.True(Pixel(GameArt.Gem("red", true).Image, corner, corner).A < 60);
    }

    [Fact]
    public void BoardTilesJoinIntoOneFrame()
    {
        // A 3 x 3 board laid out with the board's own turns, counter-clockwise positive.
        (string Name, int Turns)[,] layout =
        {
            { ("cornerCell", 0), ("edgeCell", 0), ("cornerCell", -1) },
            { ("edgeCell", 1), ("centerCell", 0), ("edgeCell", -1) },
            { ("cornerCell", 1), ("edgeCell", 2), ("cornerCell", 2) },
        };
        var tiles = new ImageData[3, 3];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                tiles[r, c] = Turn(GameArt.Get(layout[r, c].Name).Image, layout[r, c].Turns);
            }
        }
        // One side length serves for the whole board, which relies on the tiles being square and
        // of equal size.
        var n = tiles[0, 0].Width;
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                for (var i = 0; i < n; i++)
                {
                    if (c < 2)
                    {
                        // The last pixel column of a tile must match the first column of its
                        // right-hand neighbour; rows are compared the same way below.
                        AssertClose(Pixel(tiles[r, c], n - 1, i), Pixel(tiles[r, c + 1], 0, i), $"row {r}, between columns {c} and {c + 1}, y {i}");
                    }
                    if (r < 2)
                    {
                        AssertClose(Pixel(tiles[r, c], i, n - 1), Pixel(tiles[r + 1, c], i, 0), $"column {c}, between rows {r} and {r + 1}, x {i}");
                    }
                }
            }
        }
        // The frame is really there along the outside, and the inside stays see-through.
        foreach (var (r, c, x, y) in new[] { (0, 1, n / 2, 3), (1, 0, 3, n / 2), (1, 2, n - 4, n / 2), (2, 1, n / 2, n - 4) })
        {
            // Each sample lies three pixels in from the outer edge, as n - 4 is three short of the
            // last index, n - 1.
            var p = Pixel(tiles[r, c], x, y);
            Assert.True(p.A == 255 && p.R + p.G + p.B > 200, $"no frame at tile {r},{c}");
        }
        Assert.True(Pixel(tiles[1, 1], n / 2, n / 2).A < 240);
        Assert.Equal(0, Pixel(tiles[0, 0], 1, 1).A);
    }

    [Fact]
    public void MapSkyRepeatsWithoutASeam()
    {
        var img = GameArt.Get("map_tile").Image;
        // Across the join the last row meets the first, so they should differ no more than
        // two neighbouring rows inside the picture do.
        double Step(int a, int b)
        {
            // Gives the mean difference per colour channel between rows a and b; alpha is left
            // out. The sum is a long, so wide pictures cannot overflow it.
            long sum = 0;
            for (var x = 0; x < img.Width; x++)
            {
                for (var ch = 0; ch < 3; ch++)
                {
                    sum += Math.Abs(img.Rgba[(((a * img.Width) + x) * 4) + ch] - img.Rgba[(((b * img.Width) + x) * 4) + ch]);
                }
            }
            return sum / (img.Width * 3.0);
        }
        var inside = Step(img.Height / 2, (img.Height / 2) + 1);
        // The limit is twice the step between two middle rows, plus 1 so that a very smooth sky
        // does not make it too strict. With an inside step of 0.5 the join may reach 2.0.
        Assert.True(Step(img.Height - 1, 0) <= (inside * 2) + 1.0, $"join {Step(img.Height - 1, 0):F2} against {inside:F2}");
        // A picture of one colour would pass the seam check trivially, so the top and middle rows
        // must differ.
        Assert.True(Step(0, img.Height / 2) > 1.0, "the sky is flat");
    }

    [Fact]
    public void PanelsAreNineSliced()
    {
        foreach (var name in new[] { "card", "button_gold", "button_plain", "pill", "bar_fill" })
        {
            var s = GameArt.Get(name);
            Assert.True(s.Border > 0f, name);
            // Left and right borders, or top and bottom, must fit in the source together: a border
            // of 12 needs a shorter side of at least 24.
            Assert.True(s.Border * 2f <= MathF.Min(s.Source.Width, s.Source.Height), name);
        }
    }

    /// <summary>
    /// Returns a turned copy and leaves the shared picture untouched. It works on square pictures
    /// only, since the width serves as the height too.
    /// </summary>
    private static ImageData Turn(ImageData img, int quarterTurnsCcw)
    {
        // The remainder of a negative number is negative in C#, so 4 is added before the second
        // one: -1 becomes 3, three turns counter-clockwise.
        var q = ((quarterTurnsCcw % 4) + 4) % 4;
        var n = img.Width;
        var outPx = new byte[img.Rgba.Length];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Where the pixel at (x, y) of the turned picture comes from, y down.
                var (sx, sy) = q switch
                {
                    1 => (n - 1 - y, x),
                    2 => (n - 1 - x, n - 1 - y),
                    3 => (y, n - 1 - x),
                    _ => (x, y),
                };
                // With one turn and n = 3, the new (0, 0) is read from (2, 0): the top right
                // corner moves to the top left.
                Array.Copy(img.Rgba, ((sy * n) + sx) * 4, outPx, ((y * n) + x) * 4, 4);
            }
        }
        return new ImageData(n, n, outPx);
    }

    /// <summary>
    /// Alpha and colour may each differ by 3. Below an alpha of 8 the colour is ignored, because
    /// nearly clear pixels may hold any colour unseen.
    /// </summary>
    private static void AssertClose((int R, int G, int B, int A) a, (int R, int G, int B, int A) b, string where)
    {
        // Colour only matters where there is something to see.
        var ok = Math.Abs(a.A - b.A) <= 3 && (a.A < 8 || (Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3));
        Assert.True(ok, $"seam at {where}: {a} against {b}");
    }

    /// <summary>
    /// In a picture 64 wide, (2, 1) starts at byte (64 + 2) * 4 = 264.
    /// </summary>
    private static (int R, int G, int B, int A) Pixel(ImageData img, int x, int y)
    {
        var i = ((y * img.Width) + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], img.Rgba[i + 3]);
    }

    private static bool HasInk(ImageData img)
    {
        // Starts at the first alpha byte and goes from alpha to alpha; one pixel that is not fully
        // clear is enough.
        for (var i = 3; i < img.Rgba.Length; i += 4)
        {
            if (img.Rgba[i] > 0)
            {
                return true;
            }
        }
        return false;
    }
}
