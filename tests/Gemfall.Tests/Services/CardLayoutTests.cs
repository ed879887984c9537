/*
 * Opens each card in each language and looks for parts that leave the card, overlap or hold too
 * much text. The test builds a fixture with the language already stored, opens the card, then lays
 * the interface out at two screen sizes. Check walks the card's tree and adds a line to a shared
 * list for each fault, using Fits for texts and Inside and Overlap for rectangles. The list is
 * asserted empty only at the end, so one run reports the faults of both sizes.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

/// <summary>
/// The cards are built in code, so a misplaced row or a caption too long for its button shows
/// only on screen; these tests look at the laid-out rectangles instead, in every language.
/// </summary>
[Collection("game-state")]
public class CardLayoutTests
{
    /// <summary>
    /// Crosses the four cards with the languages: with three languages that makes 12 cases, each
    /// checked at both screen sizes.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var card in new[] { "shop spells", "shop hearts", "settings", "terms" })
        {
            foreach (var lang in Lang.languages)
            {
                data.Add(card, lang);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPartSitsInsideItsCardWithoutOverlapAndEveryCaptionFits(string which, string language)
    {
        // The fixture runs the callback before it builds the scene, so the language is in place
        // when the texts are made. The terms card needs the answer left unstored, or its dialog
        // would not open.
        var f = new ServicesFixture(termsAccepted: which != "terms", stored: () => PrefManager.savePrefLang(language));
        GameObject card;
        if (which == "terms")
        {
            card = f.OpenDialog!.GameObject.GetComponentInChildren<UIModal>()!.Card!;
        }
        else if (which == "settings")
        {
            card = Screens.OpenSettings(f.Engine).GetComponent<UIModal>()!.Card!;
        }
        else
        {
            var shop = Screens.OpenShop(f.Engine);
            card = shop.GetComponent<UIModal>()!.Card!;
            f.Host.Step();
            if (which == "shop hearts")
            {
                shop.GetComponent<ShopNavigationButton>()!.NextLevelPack();
            }
        }
        f.Host.Step();

        var problems = new List<string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 800) })
        {
            f.Engine.Screen.Resize(w, h);
            // Rect reads the rectangle of the last layout, so the layout must run again after each
            // resize and before anything is measured.
            f.Engine.UI.Layout(w, h);
            var canvas = f.Engine.UI.CanvasSize;
            var cardRect = Rect(card);
            if (cardRect.X < 0f || cardRect.Y < 0f || cardRect.XMax > canvas.X || cardRect.YMax > canvas.Y)
            {
                problems.Add($"{w}x{h}: the card {cardRect} leaves the canvas {canvas}");
            }
            Check(card, cardRect, problems);
        }

        Assert.Empty(problems);
    }

    private static Rect Rect(GameObject go) => go.GetComponent<RectTransform>()!.LastRect;

    /// <summary>
    /// Works depth first. A child that is inactive or has no RectTransform is skipped together with
    /// all below it. Only siblings are compared with each other, while cardRect stays that of the
    /// whole card at every depth.
    /// </summary>
    private static void Check(GameObject parent, Rect cardRect, List<string> problems)
    {
        var shown = parent.Transform.Children.Select(c => c.GameObject)
            .Where(c => c.ActiveSelf && c.GetComponent<RectTransform>() is not null).ToList();
        foreach (var child in shown)
        {
            var r = Rect(child);
            // A part may stick out of the card by up to 60 units on each side before it is
            // reported.
            if (!Inside(r, Grow(cardRect, 60f)))
            {
                problems.Add($"{Path(child)} {r} is outside the card {cardRect}");
            }
            if (child.GetComponent<UIText>() is { Text.Length: > 0 } text && !Fits(text, r))
            {
                problems.Add($"{Path(child)}: \"{text.Text}\" does not fit {r.Width}x{r.Height}");
            }
            Check(child, cardRect, problems);
        }
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var a = Rect(shown[i]);
                var b = Rect(shown[j]);
                // A control may sit on a bigger sibling (the close control on the band), and pictures
                // may pile up; a text or a control may not share its place with another part.
                var onTop = (Inside(a, b) || Inside(b, a)) && MathF.Abs((a.Width * a.Height) - (b.Width * b.Height)) > 1f;
                var pictures = !HoldsTextOrControl(shown[i]) && !HoldsTextOrControl(shown[j]);
                // A 40x40 part inside a 400x80 one is let through, as the areas differ by 30400.
                // Two equal rectangles also contain each other, but their areas differ by 0, so
                // they are reported unless both are pictures.
                if (Overlap(a, b) && !onTop && !pictures)
                {
                    problems.Add($"{Path(shown[i])} {a} overlaps {shown[j].Name} {b}");
                }
            }
        }
    }

    /// <summary>A caption on one line may shrink to 60 % of its size at most; a wrapped text must fit its box at half size.</summary>
    private static bool Fits(UIText t, Rect r)
    {
        var m = new ApproximateTextMeasurer();
        if (!t.Wrap)
        {
            return m.MeasureWidth(t.Text, t.FontSize * 0.6f, t.Bold) <= r.Width && t.FontSize * 0.6f <= r.Height;
        }
        var size = t.FontSize * 0.5f;
        // Only 90 % of the width is counted, since wrapped lines seldom fill it. At font size 40
        // the size is 20; a text 900 wide in a box 500 wide needs 900 / 450 = 2 lines, so 2 * 20 *
        // 1.15 = 46 of height.
        var lines = Math.Ceiling(m.MeasureWidth(t.Text, size, t.Bold) / (r.Width * 0.9f));
        return lines * size * 1.15f <= r.Height;
    }

    private static bool HoldsTextOrControl(GameObject go)
    {
        var texts = new List<UIText>();
        var buttons = new List<UIButton>();
        var toggles = new List<UIToggle>();
        go.GetComponentsInChildren(texts);
        go.GetComponentsInChildren(buttons);
        go.GetComponentsInChildren(toggles);
        return texts.Count + buttons.Count + toggles.Count > 0;
    }

    /// <summary>
    /// Climbs until the parent is named "Card" or there is none, so the card's own name stays out
    /// of the report.
    /// </summary>
    private static string Path(GameObject go) =>
        go.Transform.Parent is { } p && p.GameObject.Name != "Card" ? Path(p.GameObject) + "/" + go.Name : go.Name;

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Needs more than half a unit of shared space on both axes, so rounding does not count: a part
    /// ending at 100.4 does not overlap one starting at 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
