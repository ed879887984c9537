using Gemfall.Game;

namespace Gemfall.Tests.Art;

public class GameArtScaleTests
{
    [Theory]
    // Window height over the 1920 reference, and the scale the art is drawn at.
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.6f, 0.75f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.9f, 1f)]
    [InlineData(2f, 1f)]
    public void TheScaleIsTheQuarterAtOrAboveTheWindowsFromAHalfToOne(float window, float expected)
    {
        Assert.Equal(expected, GameArt.ScaleFor(window));
    }
}
