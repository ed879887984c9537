using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The settings screen: the music and sound switches, the player's options (hints, colour
/// marks), one button per language named in its own language, and the button that shows the
/// terms of use again.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public const string PanelName = "SettingsPanel";

    /// <summary>The level map, which a language change reloads so that every text is set again.</summary>
    public const int MapScene = 0;

    private const float RowStep = 190f;

    /// <summary>The card's height without the player options' rows.</summary>
    private const float BaseHeight = 1100f;

    /// <summary>Two switch rows of player options.</summary>
    private const float OptionsHeight = 2f * RowStep;

    private static readonly Dictionary<string, string> OwnNames = [];

    public UIToggle? toggleMusic;
    public UIToggle? toggleSound;
    public UIText? soundText;
    public UIText? musicText;
    public UIText? policyText;

    // Player options: the board's hints and the gems' colour marks.
    public UIToggle? toggleHints;
    public UIToggle? toggleMarks;
    public UIText? hintsText;
    public UIText? marksText;

    // Switches report changes through their listeners; showing the stored value at start
    // does not, so the start changes nothing stored and does not touch the music.
    public override void Start()
    {
        toggleSound?.SetIsOnWithoutNotify(PrefManager.loadSound());
        toggleMusic?.SetIsOnWithoutNotify(PrefManager.loadMusic());
        var lang = Lang.instance;
        SetText(soundText, lang?.getString("sound"));
        SetText(musicText, lang?.getString("music"));
        SetText(policyText, lang?.getString("policy_btn"));
        StartOptions(lang);
    }

    // Player options: read by the next level built; a level in play keeps what it started with.
    private void StartOptions(Lang? lang)
    {
        toggleHints?.SetIsOnWithoutNotify(PrefManager.loadHints());
        toggleMarks?.SetIsOnWithoutNotify(PrefManager.loadColourMarks());
        SetText(hintsText, lang?.getString("hints"));
        SetText(marksText, lang?.getString("colour_marks"));
    }

    public void setHints() => PrefManager.saveHints(toggleHints?.IsOn ?? true);

    public void setColourMarks() => PrefManager.saveColourMarks(toggleMarks?.IsOn ?? true);

    /// <summary>The option rows under the sound rows; returns the height they take.</summary>
    private static float OptionRows(GameObject card, SettingsManager settings, float top)
    {
        settings.hintsText = SwitchRow(card, "Hints", top, out var hints);
        hints.AddListener(_ => settings.setHints());
        settings.toggleHints = hints;
        settings.marksText = SwitchRow(card, "Marks", top - RowStep, out var marks);
        marks.AddListener(_ => settings.setColourMarks());
        settings.toggleMarks = marks;
        return 2f * RowStep;
    }

    public void setMusic()
    {
        var music = SoundManager.instance.Value?.musicSource;
        if (toggleMusic is { IsOn: true })
        {
            if (music is { IsPlaying: false })
            {
                music.Play();
            }
            PrefManager.saveMusic(1);
        }
        else
        {
            music?.Stop();
            PrefManager.saveMusic(0);
        }
    }

    public void setSound()
    {
        var on = toggleSound?.IsOn ?? true;
        if (SoundManager.instance.Value is { } sm)
        {
            sm.isSound = on;
        }
        PrefManager.saveSound(on ? 1 : 0);
    }

    /// <summary>Switches to a language and reloads the map; a language that does not load changes nothing.</summary>
    public void LoadLang(string lang)
    {
        if (Lang.instance is not { } l || !l.LoadLang(lang))
        {
            return;
        }
        if (Engine.Scenes.Has(MapScene))
        {
            Engine.Scenes.Load(MapScene);
        }
        else
        {
            Log.Error("There is no level map to return to; the current screen is built again in the new language.");
            Engine.Scenes.Load(Engine.Scenes.Current);
        }
    }

    public void showPolicy() => TermsController.instance?.showTerms();

    /// <summary>
    /// A language's name as its own table gives it ("lang_name"), read without switching the
    /// current table; the bare language name when the table has none.
    /// </summary>
    public static string OwnName(Engine engine, string language)
    {
        lock (OwnNames)
        {
            if (OwnNames.TryGetValue(language, out var known))
            {
                return known;
            }
        }
        var name = ReadOwnName(engine.Resources.Load(language)) ?? language;
        lock (OwnNames)
        {
            OwnNames[language] = name;
        }
        return name;
    }

    /// <summary>Builds the settings card under a canvas.</summary>
    public static SettingsManager Build(GameObject canvas, Action onClose)
    {
        var engine = canvas.Engine;
        var lang = Lang.instance;
        var modal = Cards.Modal(canvas, PanelName, new Vector2(940f, BaseHeight + OptionsHeight), out var title);
        title.Text = lang?.getString("settings") ?? "";
        var card = modal.Card!;
        var settings = modal.GameObject.AddComponent<SettingsManager>();
        Cards.Close(modal, onClose);

        var top = -(Cards.ContentTop + 60f);
        settings.soundText = SwitchRow(card, "Sound", top, out var sound);
        sound.AddListener(_ => settings.setSound());
        settings.toggleSound = sound;
        settings.musicText = SwitchRow(card, "Music", top - RowStep, out var music);
        music.AddListener(_ => settings.setMusic());
        settings.toggleMusic = music;
        top -= OptionRows(card, settings, top - (2f * RowStep));

        Cards.Label(card, "LanguageTitle", lang?.getString("language") ?? "", 52f, Anchors.Top, new Vector2(0f, top - 400f), new Vector2(800f, 90f), color: Cards.Title);
        var current = PrefManager.loadPrefLang();
        var count = Lang.languages.Count;
        const float width = 260f;
        const float gap = 24f;
        for (var i = 0; i < count; i++)
        {
            var code = Lang.languages[i];
            var label = OwnName(engine, code);
            var b = code == current
                ? Cards.Gold(card, "Lang_" + code, label, () => settings.LoadLang(code))
                : Cards.Plain(card, "Lang_" + code, label, () => settings.LoadLang(code));
            var x = (i - ((count - 1) / 2f)) * (width + gap);
            b.GameObject.Place(Anchors.Top, new Vector2(x, top - 520f), new Vector2(width, 130f));
        }

        var policy = Cards.Plain(card, "Policy", "", settings.showPolicy);
        policy.GameObject.Place(Anchors.Bottom, new Vector2(0f, 90f), new Vector2(560f, 140f));
        settings.policyText = policy.GameObject.GetComponentInChildren<UIText>();
        return settings;
    }

    private static UIText SwitchRow(GameObject card, string name, float y, out UIToggle toggle)
    {
        var row = UIFactory.Image(card, name + "Row", GameArt.Get("pill"), Cards.Row).GameObject;
        row.Place(Anchors.Top, new Vector2(0f, y), new Vector2(820f, 160f));
        var label = Cards.Label(row, name + "Text", "", 56f, Anchors.Left, new Vector2(50f, 0f), new Vector2(460f, 120f), TextAlign.Left);
        toggle = UIFactory.Toggle(row, "Toggle" + name, ScreenIcons.SwitchOff, ScreenIcons.SwitchOn, true);
        toggle.GameObject.Place(Anchors.Right, new Vector2(-40f, 0f), new Vector2(220f, 110f));
        toggle.Graphic?.Fill();
        return label;
    }

    private static void SetText(UIText? text, string? value)
    {
        if (text is not null)
        {
            text.Text = value ?? "";
        }
    }

    private static string? ReadOwnName(string? xml)
    {
        if (xml is null)
        {
            return null;
        }
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var entry = XDocument.Load(reader).Root?.Element("strings")?.Elements()
                .FirstOrDefault(static e => (string?)e.Attribute("name") == "lang_name");
            return string.IsNullOrWhiteSpace(entry?.Value) ? null : entry.Value;
        }
        catch (XmlException)
        {
        }
        return null;
    }
}
