/*
 * Draws small interfaces headlessly and checks the recorded texts and fills: wrapping, shrinking,
 * modal dimming, button tints, viewport offset and allocations. xunit builds the class anew for
 * each test, so each has its own host and canvas. A test adds objects, calls Step, then draws
 * through DrawInto into a fresh recorder. Layout rectangles have y running up while recorded ones
 * run down, so ToWindow converts before the two are compared.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.UI;

public class UIDrawTests
{
    private readonly HeadlessHost host = new();
    private readonly GameObject canvas;

    public UIDrawTests()
    {
        canvas = UIFactory.Canvas(host.Engine);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void WrappedTextStaysInsideItsBox(TextAlign align)
    {
        var box = UIFactory.Anchored(canvas, "Box", Anchors.Center, Vector2.Zero, new Vector2(420f, 300f));
        // The second paragraph is a single word of 36 glyphs. At the bold width used in this
        // class, 0.6 of the size per glyph, it is 518 wide even at the half size of 24, so it
        // cannot fit 420 and has to be broken.
        var text = UIFactory.Text(box, "Body", "Collect twenty red gems before the moves run out\nExtraordinarilylongwordthatcannotfit", 48f, align: align, wrap: true);
        // The checks below count on one recorded text per line, each lower than the last, so the
        // shadow is switched off.
        text.Shadow = null;
        host.Step();

        var rec = host.DrawInto();
        var area = ToWindow(host.Engine.UI.ScreenRectOf(box)!.Value);
        Assert.True(rec.Texts.Count >= 4, $"{rec.Texts.Count} lines");
        var previousY = float.MinValue;
        foreach (var (line, at, size, _) in rec.Texts)
        {
            var w = rec.MeasureWidth(line, size, bold: true);
            // The recorded x is the line's left end, so the upper bound gives up the line's own
            // width to keep the right end inside too.
            Assert.InRange(at.X, area.X - 0.01f, area.XMax - w + 0.01f);
            Assert.InRange(at.Y, area.Y - 0.01f, area.YMax - size + 0.01f);
            Assert.True(at.Y > previousY);
            Assert.True(size >= 24f * host.Engine.UI.Scale - 0.01f);
            previousY = at.Y;
            // Distance between the line and where its alignment puts it, so the right answer is
            // zero in all three cases.
            var edge = align switch
            {
                TextAlign.Left => at.X - area.X,
                TextAlign.Right => area.XMax - (at.X + w),
                _ => (at.X + (w / 2f)) - area.Center.X,
            };
            Assert.Equal(0f, edge, 2);
        }
        // The first 15 letters need only 216 at size 24, so a break inside the long word must come
        // after them.
        Assert.Contains(rec.Texts, t => t.Text.StartsWith("Extraordinarily", StringComparison.Ordinal));
    }

    [Fact]
    public void TooWideTextShrinksButNotBelowHalf()
    {
        var box = UIFactory.Anchored(canvas, "Box", Anchors.Center, Vector2.Zero, new Vector2(400f, 80f));
        var text = UIFactory.Text(box, "Label", "ABCDEFGHIJKL", 48f);
        text.Shadow = null;
        host.Step();
        var s = host.Engine.UI.Scale;

        // 12 bold glyphs at 48 are 345.6 wide: fits as is.
        Assert.Equal(48f * s, Assert.Single(host.DrawInto().Texts).Size, 3);

        text.Text = "ABCDEFGHIJKLMNOPQR";
        var shrunk = Assert.Single(host.DrawInto().Texts);
        // At the same width per glyph these 18 letters are 518.4 wide at 48, so fitting 400 takes
        // a factor of about 0.77 and a size near 37. The 0.95 bound proves that the text really
        // shrank.
        Assert.InRange(shrunk.Size, 24f * s, 48f * s * 0.95f);
        Assert.True(host.Drawer.MeasureWidth(shrunk.Text, shrunk.Size, true) <= 400f * s + 0.01f);

        // Sixty glyphs would need a size of about 11 to fit, so the floor of half the asked size
        // decides and the width is not checked.
        text.Text = new string('W', 60);
        Assert.Equal(24f * s, Assert.Single(host.DrawInto().Texts).Size, 3);
    }

    [Fact]
    public void AModalDimsWhatIsBehindItAndTheCardIsDrawnOverTheDim()
    {
        UIFactory.Button(canvas, "Behind", null, null, null);
        var modal = UIFactory.ModalPanel(canvas, "Panel", null, new Vector2(600f, 400f));
        modal.Dim = new Color(0f, 0f, 0.1f, 0.5f);
        host.Step();

        // Fills are recorded in call order, so a lower index means painted earlier and lying
        // underneath.
        var fills = host.DrawInto().Fills;
        var viewport = new Rect(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height);
        var behindAt = fills.FindIndex(f => f.Color == UIFactory.PlainButtonColor);
        var dimAt = fills.FindIndex(f => f.Dest == viewport && f.Color == modal.Dim);
        var cardAt = fills.FindIndex(f => f.Dest == ToWindow(host.Engine.UI.ScreenRectOf(modal.Card!)!.Value));
        // FindIndex gives -1 for a missing fill. Testing the first index against zero is enough,
        // since the chain forces the other two above it.
        Assert.True(behindAt >= 0 && behindAt < dimAt && dimAt < cardAt, $"{behindAt} {dimAt} {cardAt}");

        // The panel's alpha multiplies the dim's own: 0.5 * 0.5 = 0.25. No Step is needed, as
        // alpha is read while drawing.
        modal.GameObject.Visual.Alpha = 0.5f;
        Assert.Contains(host.DrawInto().Fills, f => f.Dest == viewport && Math.Abs(f.Color.A - 0.25f) < 1e-4f);
    }

    [Fact]
    public void ButtonsLookPressedOrDisabledAndAlphaPassesDownTheTree()
    {
        var button = UIFactory.Button(canvas, "Go", null, null, null);
        host.Step();
        // Redraws on each call. The button is the only thing put on the canvas, so the last fill
        // is its own.
        Color Drawn() => host.DrawInto().Fills[^1].Color;

        host.Pointer(true, host.CentreOf(button.GameObject));
        host.Step();
        var pressed = Drawn();
        Assert.True(pressed.R < UIFactory.PlainButtonColor.R && pressed.B < UIFactory.PlainButtonColor.B);
        host.Pointer(false, host.CentreOf(button.GameObject));
        host.Step();
        Assert.Equal(UIFactory.PlainButtonColor, Drawn());

        button.Interactable = false;
        Assert.Equal(UIFactory.PlainButtonColor * button.DisabledTint, Drawn());

        // Made interactable again first, so that DisabledTint plays no part in the alpha. Canvas
        // and button at 0.5 each then give 0.25.
        button.Interactable = true;
        canvas.Visual.Alpha = 0.5f;
        button.GameObject.Visual.Alpha = 0.5f;
        Assert.Equal(0.25f, Drawn().A, 4);
    }

    [Fact]
    public void WindowPixelsRunDownFromTheViewportsTopLeft()
    {
        var top = UIFactory.Anchored(canvas, "Top", Anchors.TopLeft, Vector2.Zero, new Vector2(100f, 100f));
        top.AddComponent<UIImage>();
        host.Step();
        var rec = new RecordingBackend();
        // An offset viewport shows that its corner is added to the result; at (0, 0) a missing
        // offset would go unseen.
        var viewport = new Rect(30, 40, host.Engine.Screen.Width, host.Engine.Screen.Height);
        new SceneDrawer().Draw(host.Engine, rec, viewport);
        var s = host.Engine.UI.Scale;
        Assert.Contains(rec.Fills, f => f.Dest == new Rect(30, 40, 100f * s, 100f * s));
    }

    [Fact]
    public void DrawingASteadyInterfaceAllocatesNothing()
    {
        var modal = UIFactory.ModalPanel(canvas, "Panel", null, new Vector2(700f, 500f));
        UIFactory.Text(modal.Card!, "Body", "A few words that wrap\nover lines", 60f, wrap: true);
        UIFactory.Button(modal.Card!, "Ok", null, "Ok", null).GameObject.Visual.Scale = 0.9f;
        host.Step();
        var drawer = new SceneDrawer();
        var viewport = new Rect(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height);
        // Unmeasured draws first, so that one-time costs such as buffers growing do not count. The
        // same drawer must be kept for the measured loop, and the host's own backend is used
        // because a RecordingBackend's lists would allocate.
        for (var i = 0; i < 5; i++)
        {
            drawer.Draw(host.Engine, host.Drawer, viewport);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            drawer.Draw(host.Engine, host.Drawer, viewport);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Viewport pixels with y up to window pixels with y down, for a viewport at the window's corner.</summary>
    private Rect ToWindow(Rect r) => new(r.X, host.Engine.Screen.Height - r.YMax, r.Width, r.Height);
}
