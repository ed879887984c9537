/*
 * Steps a headless host three times and expects frame count 3.
 */
namespace Gemfall.Tests;

public class EngineSmoke
{
    [Fact]
    public void HeadlessHostSteps()
    {
        var host = new Gemfall.Platform.HeadlessHost();
        host.Step(3);
        Assert.Equal(3, host.Engine.Time.FrameCount);
    }
}
