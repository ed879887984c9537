/*
 * Runs a random board for 1.1 seconds, settles it, and checks that refills leave all 49 cells
 * occupied.
 */
using Gemfall.Game;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class BoardSmokeTests
{
    [Fact]
    public void RandomBoardClearsItsLinesAndSettlesFull()
    {
        var f = new BoardFixture();
        f.Host.RunFor(1.1f);
        Assert.True(f.Settle());
        var read = f.Read();
        Assert.DoesNotContain(read, line => line.Contains('.'));
        Assert.Equal(49, f.Gems().Count);
    }
}
