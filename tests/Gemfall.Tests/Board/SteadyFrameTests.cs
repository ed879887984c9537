/*
 * Measures the bytes that a settled board allocates on the test's thread, averaged over 300
 * frames.
 */
using Gemfall.Game;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class SteadyFrameTests
{
    [Fact]
    public void ARestingLevelRunsItsFramesWithoutAllocating()
    {
        // This layout offers a move, so no shuffle disturbs the measurement.
        var f = new BoardFixture(MoveTests.Quiet((c, r) => (c, r) switch
        {
            (1, 1) or (3, 1) or (2, 2) => 'r',
            (2, 1) => 'g',
            _ => null,
        }));
        Temp.playing = true;
        // Keeps the hint from starting within the measured frames.
        f.Board.hintDelay = 1000f;
        f.Host.RunFor(2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(300);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
        Assert.True(perFrame < 16, $"{perFrame:F1} bytes a frame");
    }
}
