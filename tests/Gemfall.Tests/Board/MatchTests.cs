using Gemfall.Game;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class MatchTests
{
    // Each layout is read top row first; the marked cells are listed as "c,r".
    public static TheoryData<string[], string[]> Lines => new()
    {
        { ["rrr", "gbg", "bgb"], ["1,3", "2,3", "3,3"] },
        { ["rrrrr", "gbgbg"], ["1,2", "2,2", "3,2", "4,2", "5,2"] },
        { ["rrbr", "gbgb"], [] },
        { ["r..", "r..", "rrr"], ["1,3", "1,2", "1,1", "2,1", "3,1"] },
        { ["r.", "rr"], [] },
        { ["rrrrrrr", "gbgbgbg", "bgbgbgr", "gbgbgbr", "bgbgbgr", "gbgbgbg", "rgbgbgb"], ["1,7", "2,7", "3,7", "4,7", "5,7", "6,7", "7,7", "7,5", "7,4", "7,3"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void LineTestMarksEveryGemOfARunOfThreeOrMore(string[] layout, string[] expected)
    {
        var f = new BoardFixture(layout);
        f.Host.Step();
        var marked = f.Gems().Where(g => g.checkColorGems()).Select(g => $"{g.Transform.Position.X},{g.Transform.Position.Y}");
        Assert.Equal(expected.OrderBy(s => s), marked.OrderBy(s => s));

        // The pass's table of the board answers the same, edges of the board included.
        var cells = new CellColours();
        cells.Read(f.Engine.Physics, f.Board.columns, f.Board.rows);
        var fromTable = f.Gems().Where(g => g.checkColorGems(cells)).Select(g => $"{g.Transform.Position.X},{g.Transform.Position.Y}");
        Assert.Equal(expected.OrderBy(s => s), fromTable.OrderBy(s => s));
    }

    [Theory]
    [InlineData(new[] { "rrb" }, 2, 1, 1, 0, false)] // the red leaving its red neighbour does not count its old cell
    [InlineData(new[] { ".r.", "rb." }, 2, 1, 0, 1, false)]
    [InlineData(new[] { "bbr", "rrg" }, 3, 1, 0, 1, true)] // only the partner (green) makes a line
    [InlineData(new[] { "rbrr" }, 1, 1, 1, 0, true)]
    [InlineData(new[] { "rbrrr" }, 1, 1, 1, 0, true)]
    public void SwapTestReadsTheBoardAsItWillStand(string[] layout, int c, int r, int dx, int dy, bool allowed)
    {
        var f = new BoardFixture(layout);
        f.Host.Step();
        var gem = f.At(c, r)!;
        var partner = f.At(c + dx, r + dy)!;
        Assert.Equal(allowed, gem.CheckCanMove(partner.GameObject));
        Assert.False(gem.needDestroy);
    }
}
