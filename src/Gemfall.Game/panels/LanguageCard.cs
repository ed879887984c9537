using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The card the settings open to choose a language: a grid of buttons, each named in its own
/// language, two to a row, in pages of <see cref="PerPage"/> with arrows when there are more.
/// The language in use is gold.
/// </summary>
public sealed class LanguageCard : Behaviour
{
    public const string PanelName = "LanguagePanel";
    public const int Columns = 2;
    public const int PerPage = 12;

    private const float ButtonWidth = 400f;
    private const float ButtonHeight = 120f;
    private const float Gap = 24f;

    public List<GameObject> pages = [];
    public Dictionary<string, UIButton> buttons = [];
    public UIText? pageText;
    public int page { get; private set; }

    public void showPage(int index)
    {
        page = Math.Clamp(index, 0, Math.Max(0, pages.Count - 1));
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
        }
        if (pageText is not null)
        {
            pageText.Text = $"{page + 1} / {pages.Count}";
        }
    }

    /// <summary>The languages in the order the card shows them: by their own names, so that each reader finds theirs.</summary>
    public static List<string> Ordered(Engine engine) =>
        [.. Lang.languages.OrderBy(l => SettingsManager.OwnName(engine, l), StringComparer.Ordinal)];

    /// <summary>Builds the card over the settings with the languages in the order given; <paramref name="choose"/> switches to one.</summary>
    public static LanguageCard Build(GameObject canvas, IReadOnlyList<string> languages, Action<string> choose, Action onClose)
    {
        var engine = canvas.Engine;
        var paged = languages.Count > PerPage;
        var rows = (Math.Min(languages.Count, PerPage) + Columns - 1) / Columns;
        var gridHeight = (rows * ButtonHeight) + ((rows - 1) * Gap);
        var height = Cards.ContentTop + 70f + gridHeight + 70f + (paged ? 170f : 0f);
        var modal = Cards.Modal(canvas, PanelName, new Vector2(940f, height), out var title);
        title.Text = Lang.instance?.getString("language") ?? "";
        var card = modal.Card!;
        var languageCard = modal.GameObject.AddComponent<LanguageCard>();
        Cards.Close(modal, onClose);

        var current = Lang.instance?.current;
        for (var start = 0; start < languages.Count; start += PerPage)
        {
            var holder = UIFactory.Stretch(card, "Page" + ((start / PerPage) + 1));
            languageCard.pages.Add(holder);
            for (var i = start; i < Math.Min(start + PerPage, languages.Count); i++)
            {
                var code = languages[i];
                var label = SettingsManager.OwnName(engine, code);
                var b = code == current
                    ? Cards.Gold(holder, "Lang_" + code, label, () => choose(code))
                    : Cards.Plain(holder, "Lang_" + code, label, () => choose(code));
                var (column, row) = ((i - start) % Columns, (i - start) / Columns);
                var x = (column - ((Columns - 1) / 2f)) * (ButtonWidth + Gap);
                var y = -(Cards.ContentTop + 70f + (row * (ButtonHeight + Gap)));
                languageCard.buttons[code] = b;
                b.GameObject.Place(Anchors.Top, new Vector2(x, y), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0.5f, 1f));
            }
        }
        if (paged)
        {
            var prev = UIFactory.Button(card, "Prev", ScreenIcons.Arrow, null, () => languageCard.showPage(languageCard.page - 1));
            prev.GameObject.Place(Anchors.Bottom, new Vector2(-160f, 60f), new Vector2(140f, 140f));
            prev.GameObject.Visual.Rotation = 180f;
            var next = UIFactory.Button(card, "Next", ScreenIcons.Arrow, null, () => languageCard.showPage(languageCard.page + 1));
            next.GameObject.Place(Anchors.Bottom, new Vector2(160f, 60f), new Vector2(140f, 140f));
            languageCard.pageText = Cards.Label(card, "Page", "", 48f, Anchors.Bottom, new Vector2(0f, 60f), new Vector2(180f, 140f));
        }
        // Opens on the page that holds the language in use.
        languageCard.showPage(Math.Max(0, languages.ToList().IndexOf(current ?? "")) / PerPage);
        return languageCard;
    }
}
