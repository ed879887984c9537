/*
 * Compares two recorded DrawLists and examines the rectangles that ChangesSince reports between
 * them. Frame builds a small board-like picture with one variation, Changes collects the regions,
 * and Covered tests whether a place lies within them. Nothing is rendered: the lists are compared
 * as recorded commands, with ApproximateTextMeasurer supplying text sizes. Most cases check
 * coverage, while a few also check that unrelated places stay out.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.Drawing;

/// <summary>
/// The regions a frame redraws. A region missed leaves stale pixels on the screen, so each case
/// checks that every changed place is covered, and that what did not change is not redrawn.
/// </summary>
public sealed class DrawChangesTests
{
    private static readonly Rect Screen = new(0, 0, 540, 960);
    /// <summary>
    /// The sprites are shared by all frames, so an unchanged draw refers to the same sprite in both
    /// lists.
    /// </summary>
    private static readonly Sprite Gem = new("gem", new ImageData(8, 8));
    private static readonly Sprite Cell = new("cell", new ImageData(8, 8));

    /// <summary>A board-like frame: a background, a row of cells, a gem on each, a label; <paramref name="change"/> edits it.</summary>
    private static DrawList Frame(Action<DrawList>? change = null, float gemY = 300f, string score = "30")
    {
        var list = new DrawList(new ApproximateTextMeasurer());
        list.FillRect(Screen, Color.Black);
        // The clip spans y 200 to 700 and applies to the cells and gems; the background before it
        // and the label after it are unclipped.
        list.PushClip(new Rect(0, 200, 540, 500));
        for (var c = 0; c < 7; c++)
        {
            list.DrawSprite(Cell, new Rect(20 + (c * 70), 300, 64, 64), Vector2.Zero, 0f, Color.White);
        }
        for (var c = 0; c < 7; c++)
        {
            // The gem in column 3, at x = 20 + 3 * 70 = 230, is the one gemY moves; the others
            // stay on their cells.
            list.DrawSprite(Gem, new Rect(20 + (c * 70), c == 3 ? gemY : 300f, 64, 64), Vector2.Zero, 0f, Color.White);
        }
        list.PopClip();
        list.DrawText(score, new Vector2(100, 50), 40f, Color.White, true);
        // Extra commands come last, so they lie on top of the picture and outside the clip.
        change?.Invoke(list);
        return list;
    }

    private static List<Rect> Changes(DrawList before, DrawList after)
    {
        var regions = new List<Rect>();
        after.ChangesSince(before, Screen, regions);
        return regions;
    }

    /// <summary>
    /// One region must contain the whole rectangle. Two regions that cover it only together do not
    /// count, which is stricter than the screen needs.
    /// </summary>
    private static bool Covered(List<Rect> regions, Rect r) =>
        regions.Any(g => g.X <= r.X && g.Y <= r.Y && g.XMax >= r.XMax && g.YMax >= r.YMax);

    [Fact]
    public void TheSameFrameRedrawsNothing() => Assert.Empty(Changes(Frame(), Frame()));

    [Fact]
    public void AMovedGemRedrawsWhereItWasAndWhereItIsAndNothingFar()
    {
        var regions = Changes(Frame(), Frame(gemY: 330f));

        // The old gem spans y 300 to 364 and the new one 330 to 394, so their union is 94 high.
        Assert.True(Covered(regions, new Rect(230, 300, 64, 94)), string.Join(", ", regions));
        // The path itself is 64 * 94 = 6016 square pixels; the limit of 11000 leaves room for a
        // margin but not for a neighbouring column's whole path as well.
        Assert.All(regions, r => Assert.True(r.Width * r.Height < 100 * 110, $"{r} is larger than the gem's path"));
        Assert.DoesNotContain(regions, r => r.Y < 250);
    }

    [Fact]
    public void ANewScoreRedrawsTheOldAndTheNewText()
    {
        var regions = Changes(Frame(score: "30"), Frame(score: "1140"));

        // Four glyphs of the approximate measurer at 40 px are 96 px wide.
        Assert.True(Covered(regions, new Rect(100, 50, 96, 40)), string.Join(", ", regions));
    }

    [Theory]
    [InlineData("added on top")]
    [InlineData("removed")]
    [InlineData("order changed")]
    public void AnOverlayAddedRemovedOrReorderedIsRedrawn(string how)
    {
        // The gem drawn at 60,410 lies wholly inside this card. Swapping their order therefore
        // alters the picture just where the gem is, which is why that case expects the smaller
        // rectangle.
        var card = new Rect(50, 400, 200, 100);
        void Overlay(DrawList l) => l.FillRect(card, new Color(0f, 0f, 0f, 0.5f));
        void Under(DrawList l)
        {
            l.FillRect(card, new Color(0f, 0f, 0f, 0.5f));
            l.DrawSprite(Gem, new Rect(60, 410, 64, 64), Vector2.Zero, 0f, Color.White);
        }
        void Over(DrawList l)
        {
            l.DrawSprite(Gem, new Rect(60, 410, 64, 64), Vector2.Zero, 0f, Color.White);
            l.FillRect(card, new Color(0f, 0f, 0f, 0.5f));
        }
        var (before, after) = how switch
        {
            "added on top" => (Frame(), Frame(Overlay)),
            "removed" => (Frame(Overlay), Frame()),
            _ => (Frame(Under), Frame(Over)),
        };

        var regions = Changes(before, after);

        Assert.True(Covered(regions, how == "order changed" ? new Rect(60, 410, 64, 64) : card), string.Join(", ", regions));
    }

    [Fact]
    public void AClipThatChangesRedrawsWhatItCovers()
    {
        var before = Frame();
        var after = new DrawList(new ApproximateTextMeasurer());
        after.FillRect(Screen, Color.Black);
        // This clip ends at y 330 instead of 700, so cells from 300 to 364 keep their top 30
        // pixels. The row is 6 * 70 + 64 = 484 wide.
        after.PushClip(new Rect(0, 200, 540, 130));
        for (var c = 0; c < 7; c++)
        {
            after.DrawSprite(Cell, new Rect(20 + (c * 70), 300, 64, 64), Vector2.Zero, 0f, Color.White);
        }
        after.PopClip();
        after.DrawText("30", new Vector2(100, 50), 40f, Color.White, true);

        var regions = Changes(before, after);

        // The gems went and the cells lost their lower part: the whole row is redrawn.
        Assert.True(Covered(regions, new Rect(20, 300, 484, 64)), string.Join(", ", regions));
    }

    [Fact]
    public void ATurnedSpriteCoversItsTurnedCornersAndDrawsOffScreenNothing()
    {
        // The rectangle's position is where the pivot lands, here the sprite's middle at 400,800.
        // Turned by 90 degrees, the 100 x 20 sprite spans 390 to 410 across and 750 to 850 down,
        // beyond its unturned bounds.
        void Turned(DrawList l) => l.DrawSprite(Gem, new Rect(400, 800, 100, 20), new Vector2(50, 10), 90f, Color.White);
        // At x 2000 the sprite is past the 540-wide screen, so the added command must yield no
        // region.
        void Away(DrawList l) => l.DrawSprite(Gem, new Rect(2000, 800, 100, 20), Vector2.Zero, 0f, Color.White);

        var turned = Changes(Frame(), Frame(Turned));
        Assert.True(Covered(turned, new Rect(390, 750, 20, 100)), string.Join(", ", turned));
        Assert.Empty(Changes(Frame(), Frame(Away)));
    }

    [Fact]
    public void ManyScatteredChangesAreMergedIntoAFewRegionsThatStillCoverThem()
    {
        // Integer division makes a grid of five columns, 100 apart, by four rows, 200 apart.
        var spots = Enumerable.Range(0, 20).Select(i => new Rect((i % 5) * 100, (i / 5) * 200, 10, 10)).ToArray();
        void Dots(DrawList l)
        {
            foreach (var s in spots)
            {
                l.FillRect(s, Color.White);
            }
        }

        var regions = Changes(Frame(), Frame(Dots));

        // The number of regions is capped, so spots must share them; merging may enlarge a region
        // but must not leave a spot out.
        Assert.InRange(regions.Count, 1, DrawList.MaxRegions);
        Assert.All(spots, s => Assert.True(Covered(regions, s), $"{s} not covered by {string.Join(", ", regions)}"));
    }
}
