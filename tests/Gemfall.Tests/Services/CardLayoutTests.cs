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
    /// <summary>Room every text keeps from its card's edge, in reference pixels.</summary>
    private const float Margin = 32f;

    private static readonly string[] ServiceCards = ["shop spells", "shop hearts", "shop refusal", "settings", "languages", "terms"];
    private static readonly string[] MapCards = ["level card", "level card no hearts"];
    private static readonly string[] LevelCards = ["win", "time up", "lose", "no crystals", "navigation", "no hearts", "pause"];

    /// <summary>Every card in every language that has a string table, whatever the list of the settings says.</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var card in ServiceCards.Concat(MapCards).Concat(LevelCards))
        {
            foreach (var lang in StringTables.Found())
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
        var (host, card) = ServiceCards.Contains(which) ? OpenServiceCard(which, language) : OpenGameCard(which, language);

        var problems = new List<string>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 800) })
        {
            host.Engine.Screen.Resize(w, h);
            host.Engine.UI.Layout(w, h);
            var canvas = host.Engine.UI.CanvasSize;
            var cardRect = Rect(card);
            if (cardRect.X < 0f || cardRect.Y < 0f || cardRect.XMax > canvas.X || cardRect.YMax > canvas.Y)
            {
                problems.Add($"{w}x{h}: the card {cardRect} leaves the canvas {canvas}");
            }
            Check(card, cardRect, problems);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static (HeadlessHost Host, GameObject Card) OpenServiceCard(string which, string language)
    {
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
        else if (which == "languages")
        {
            card = Screens.OpenSettings(f.Engine).showLanguages().GetComponent<UIModal>()!.Card!;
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
            if (which == "shop refusal")
            {
                // The longest refusal line: more crystals missing than any price asks.
                f.Stock.addCrystal(-f.Stock.crystal);
                shop.buyBuff(6);
            }
        }
        f.Host.Step();
        return (f.Host, card);
    }

    /// <summary>The game's own map or level scene in that language, with the card open as play would open it.</summary>
    private static (HeadlessHost Host, GameObject Card) OpenGameCard(string which, string language)
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        PrefManager.savePrefLang(language);
        var onMap = MapCards.Contains(which);
        host.Open(onMap ? MapScene.Index : LevelScene.Index);
        var engine = host.Engine;
        T Any<T>()
            where T : Component => engine.Objects.Select(o => o.GetComponent<T>()).First(c => c is not null)!;
        if (which == "level card no hearts")
        {
            GameManager.instance!.addHearts(-GameManager.instance.heart);
        }
        GameObject panel;
        switch (which)
        {
            case "level card" or "level card no hearts":
                var info = Any<LevelInfo>();
                info.setLevelInfo(1);
                panel = info.GameObject;
                break;
            case "win":
                panel = Any<WinPanel>().GameObject;
                panel.SetActive(true);
                break;
            case "time up":
                // A bonus round that earned no star.
                Any<GameController>().typeLevel = Temp.BONUS;
                panel = Any<WinPanel>().GameObject;
                panel.SetActive(true);
                break;
            case "lose":
                panel = Any<LosePanel>().GameObject;
                panel.SetActive(true);
                break;
            case "no crystals":
                panel = Any<LosePanel>().noCrystalPanel!;
                panel.SetActive(true);
                break;
            case "navigation":
                Any<NavigationLvl>().setRefreshLvl();
                panel = Any<NavigationLvl>().GameObject;
                break;
            case "no hearts":
                panel = Any<NavigationLvl>().noHeartsPanel!;
                panel.SetActive(true);
                break;
            default:
                var pause = Any<PausePanel>();
                host.Step(70);
                Assert.True(pause.pauseGame());
                panel = pause.panel!;
                break;
        }
        host.Step(2);
        return (host, panel.GetComponent<UIModal>()!.Card!);
    }

    private static Rect Rect(GameObject go) => go.GetComponent<RectTransform>()!.LastRect;

    private static void Check(GameObject parent, Rect cardRect, List<string> problems)
    {
        var shown = parent.Transform.Children.Select(c => c.GameObject)
            .Where(c => c.ActiveSelf && c.GetComponent<RectTransform>() is not null).ToList();
        foreach (var child in shown)
        {
            var r = Rect(child);
            // A badge may stand proud of the card's top edge, as long as it starts on the card.
            var badge = r.X >= cardRect.X && r.XMax <= cardRect.XMax && r.Y >= cardRect.Y && r.Y < cardRect.YMax;
            if (!Inside(r, Grow(cardRect, 60f)) && !badge)
            {
                problems.Add($"{Path(child)} {r} is outside the card {cardRect}");
            }
            if (child.GetComponent<UIText>() is { Text.Length: > 0 } text)
            {
                if (!Fits(text, r))
                {
                    problems.Add($"{Path(child)}: \"{text.Text}\" does not fit {r.Width}x{r.Height}");
                }
                var ink = Ink(text, r);
                if (ink.X < cardRect.X + Margin || ink.XMax > cardRect.XMax - Margin)
                {
                    problems.Add($"{Path(child)}: \"{text.Text}\" {ink} comes within {Margin} of the card's edge {cardRect}");
                }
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

    /// <summary>
    /// Where a text's letters may reach: a wrapped or shrinking text stays in its box; one that
    /// neither wraps nor shrinks runs as wide as it is, measured a fifth wider than the
    /// stand-in measurer, since the real fonts run wider than it.
    /// </summary>
    private static Rect Ink(UIText t, Rect r)
    {
        var width = new ApproximateTextMeasurer().MeasureWidth(t.Text, t.FontSize, t.Bold) * 1.2f;
        if (t.Wrap || (t.ShrinkToFit && width * 0.5f <= r.Width) || width <= r.Width)
        {
            width = MathF.Min(width, r.Width);
            if (t.Wrap)
            {
                return r;
            }
        }
        var x = t.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.XMax - width,
            _ => r.X + ((r.Width - width) / 2f),
        };
        return new Rect(x, r.Y, width, r.Height);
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
