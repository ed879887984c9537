/*
 * Covers what the board does by itself when the player is idle: it shuffles when no swap can make
 * a line, and pulses a useful pair when one can. Both behaviours depend on elapsed time, so the
 * tests run the host for set durations and use MoveFinder or the animators to judge the result.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class StuckBoardTests
{
    [Fact]
    public void ABoardWithNoMoveIsShuffledIntoOneWithAMoveAndNoLine()
    {
        var layout = MoveTests.Quiet();
        var f = new BoardFixture(layout);
        var grid = MoveFinder.Read(f.Gems(), 7, 7);
        Assert.Null(MoveFinder.FindMove(grid, 7, 7));

        f.Host.RunFor(1.1f);
        Assert.True(f.Board.shuffling);
        Assert.True(f.Engine.Log.Contains("shuffled", LogLevel.Info));
        Assert.True(f.Settle());

        var after = f.Read();
        // Sorting both boards ignoring letter case compares the colours as a bag: a shuffle may
        // move gems but not add, lose or recolour any.
        Assert.Equal(string.Concat(layout).OrderBy(ch => char.ToLowerInvariant(ch)).Select(char.ToLowerInvariant), string.Concat(after).OrderBy(ch => char.ToLowerInvariant(ch)).Select(char.ToLowerInvariant));
        Assert.NotEqual(layout, after);
        grid = MoveFinder.Read(f.Gems(), 7, 7);
        Assert.False(MoveFinder.HasAnyLine(grid, 7, 7));
        Assert.NotNull(MoveFinder.FindMove(grid, 7, 7));
        Assert.Equal(49, f.Gems().Count);
        Assert.DoesNotContain(f.Gems(), g => g.destroying);
    }

    [Fact]
    public void AQuietSettledBoardPulsesAPairThatMakesALineUntilTheNextTap()
    {
        var f = new BoardFixture(MoveTests.Quiet((c, r) => (c, r) switch
        {
            (1, 1) or (3, 1) or (2, 2) => 'r',
            (2, 1) => 'g',
            _ => null,
        }));
        Temp.playing = true;
        f.Host.RunFor(4f);
        // Nothing pulses after 4 s; by 6.5 s the hint must have started.
        Assert.All(f.Gems(), g => Assert.False(g.animator!.IsPlaying));
        f.Host.RunFor(2.5f);
        var pulsing = f.Gems().Where(g => g.animator!.IsPlaying).Select(g => g.Transform.Position).OrderBy(p => p.Y).ToArray();
        Assert.Equal(2, pulsing.Length);
        // The red at 2,2 dropping into the gap completes the bottom line, so it must be one of the
        // pair.
        Assert.Contains(new System.Numerics.Vector3(2, 2, 0), pulsing);

        f.Host.TapWorld(new System.Numerics.Vector2(5, 5));
        f.Host.Step(20);
        // The tapped gem is lifted as picked; every other one rests.
        var others = f.Gems().Where(g => g.GameObject != Temp.curGemTouch.Value).ToList();
        Assert.All(others, g => Assert.False(g.animator!.IsPlaying));
        Assert.All(others, g => Assert.Equal(1f, g.GameObject.Visual.Scale));
    }
}
