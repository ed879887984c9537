/*
 * Checks where layout puts rectangles on the screen, at several window shapes and under animation.
 * Each test builds its own host and canvas, steps once, and compares ScreenRectOf, in screen
 * pixels with y up, with values worked out from reference units.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.UI;

public class UILayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(600, 1400)]
    [InlineData(1300, 1000)]
    public void EdgeAnchorsHugTheirEdgesAtAnyAspect(int width, int height)
    {
        var host = new HeadlessHost();
        host.Engine.Screen.Resize(width, height);
        var canvas = UIFactory.Canvas(host.Engine);
        var corner = UIFactory.Anchored(canvas, "Corner", Anchors.TopRight, new Vector2(-20f, -30f), new Vector2(100f, 100f));
        // Anchored to both top corners, so its width follows the window. The checks below expect
        // the offsets to pull each side in by 10 and leave the height at 200.
        var bar = UIFactory.Rect(canvas, "Bar", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 200f));
        bar.EnsureRect().OffsetMin = new Vector2(10f, 0f);
        bar.EnsureRect().OffsetMax = new Vector2(-10f, 0f);
        var plain = host.Engine.CreateObject("Plain", corner);
        var dot = UIFactory.Anchored(plain, "Dot", Anchors.Center, Vector2.Zero, new Vector2(10f, 10f));
        host.Step();

        // The tighter direction sets the scale. For 1920 by 1080 it is min(1.78, 0.5625) = 0.5625,
        // so the corner's right edge lies at 1920 - 11.25 = 1908.75.
        var s = MathF.Min(width / 1080f, height / 1920f);
        var ui = host.Engine.UI;
        var c = ui.ScreenRectOf(corner)!.Value;
        Assert.Equal(width - (20f * s), c.XMax, 2);
        Assert.Equal(height - (30f * s), c.YMax, 2);
        Assert.Equal(100f * s, c.Width, 2);

        var b = ui.ScreenRectOf(bar)!.Value;
        Assert.Equal(10f * s, b.X, 2);
        Assert.Equal(width - (10f * s), b.XMax, 2);
        Assert.Equal(height, b.YMax, 2);
        Assert.Equal(200f * s, b.Height, 2);

        // An object without a rect transform passes its parent's rectangle on.
        Assert.Equal(c, ui.ScreenRectOf(plain));
        Assert.Equal(corner.EnsureRect().LastRect.Center, dot.EnsureRect().LastRect.Center);
    }

    [Fact]
    public void AnimationScalesAboutTheCentreAndShiftsInReferencePixels()
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.Canvas(host.Engine);
        var panel = UIFactory.Anchored(canvas, "Panel", Anchors.Center, Vector2.Zero, new Vector2(400f, 200f));
        var child = UIFactory.Stretch(panel, "Child", 50f);
        host.Step();
        var before = host.Engine.UI.ScreenRectOf(child)!.Value;

        panel.Visual.Scale = 0.5f;
        panel.Visual.Offset = new Vector2(100f, 0f);
        // Read without another Step, so ScreenRectOf must take the animation values as they are
        // now.
        var after = host.Engine.UI.ScreenRectOf(child)!.Value;

        var s = host.Engine.UI.Scale;
        Assert.Equal(before.Width / 2f, after.Width, 3);
        // The child shares the panel's centre, so scaling leaves its centre in place and only the
        // offset moves it, by the full 100 units and not half of them.
        Assert.Equal(before.Center.X + (100f * s), after.Center.X, 3);
        Assert.Equal(before.Center.Y, after.Center.Y, 3);
    }
}
