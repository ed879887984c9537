/*
 * Drives the demo scene without a window: the pointer first rests away from the gem, then taps it,
 * and the button is clicked directly. Each pointer action needs a frame before its effect can be
 * read.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Desktop;

public class DemoSceneTests
{
    [Fact]
    public void GemAnswersThePointerAndTheButtonRelabels()
    {
        var host = new HeadlessHost { DrawFrames = true };
        host.Engine.Scenes.Register(0, DemoScene.Build);
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        var gem = host.Engine.Find("Gem")!.GetComponent<DemoGem>()!;
        var subtitle = host.Engine.Find("Subtitle")!.GetComponent<TextLabel>()!;
        var before = subtitle.Text;

        host.Pointer(false, new Vector2(5f, 5f));
        host.Step();
        Assert.False(gem.Hovered);

        host.TapWorld(new Vector2(0.5f, -0.5f));
        host.Step(2);
        Assert.True(gem.Hovered);
        Assert.NotEqual(before, subtitle.Text);

        host.Engine.Find("DemoButton")!.GetComponent<UIButton>()!.Click();
        // The title ends with the number of clicks so far.
        Assert.EndsWith("×1", host.Engine.Find("Title")!.GetComponent<TextLabel>()!.Text);
        // DrawFrames makes the host draw, so a scene that draws nothing fails here.
        Assert.True(host.Drawer.Calls > 0);
    }
}
