using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The settings screen: the music and sound switches, the player's options (hints, colour
/// marks), a language row that opens the language card, the statistics switch with a
/// line saying where they are kept, and the button that shows the terms of use again.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    public const string PanelName = "SettingsPanel";

    /// <summary>The level map, which a language change reloads so that every text is set again.</summary>
    public const int MapScene = 0;

    private const float RowStep = 150f;

    /// <summary>Tall enough for every row below; the canvas is 1920 high.</summary>
    private const float CardHeight = 1670f;

    private static readonly Dictionary<string, string> OwnNames = [];

    public UIToggle? toggleMusic;
    public UIToggle? toggleSound;
    public UIText? soundText;
    public UIText? musicText;
    public UIText? policyText;
    public UIToggle? toggleAnalytics;
    public UIText? analyticsText;
    public UIText? privacyText;
    public UIButton? languageButton;

    // Player options: the board's hints and the gems' colour marks.
    public UIToggle? toggleHints;
    public UIToggle? toggleMarks;
    public UIText? hintsText;
    public UIToggle? toggleMotion;
    public UIText? motionText;
    public UIText? marksText;

    // Switches report changes through their listeners; showing the stored value at start
    // does not, so the start changes nothing stored and does not touch the music.
    public override void Start()
    {
        toggleSound?.SetIsOnWithoutNotify(PrefManager.loadSound());
        toggleMusic?.SetIsOnWithoutNotify(PrefManager.loadMusic());
        var lang = Lang.instance;
        Cards.SetText(soundText, lang?.getString("sound"));
        Cards.SetText(musicText, lang?.getString("music"));
        Cards.SetText(policyText, lang?.getString("policy_btn"));
        toggleAnalytics?.SetIsOnWithoutNotify(PrefManager.loadAnalytics());
        Cards.SetText(analyticsText, lang?.getString("analytics"));
        Cards.SetText(privacyText, PrivacyNote(lang, (Engine.Analytics as LocalAnalytics)?.FilePath));
        StartOptions(lang);
    }

    // Player options: read by the next level built; a level in play keeps what it started with.
    private void StartOptions(Lang? lang)
    {
        toggleHints?.SetIsOnWithoutNotify(PrefManager.loadHints());
        toggleMarks?.SetIsOnWithoutNotify(PrefManager.loadColourMarks());
        toggleMotion?.SetIsOnWithoutNotify(PrefManager.loadReduceMotion());
        Cards.SetText(hintsText, lang?.getString("hints"));
        Cards.SetText(marksText, lang?.getString("colour_marks"));
        Cards.SetText(motionText, lang?.getString("reduce_motion"));
    }

    public void setHints() => PrefManager.saveHints(toggleHints?.IsOn ?? true);

    public void setColourMarks() => PrefManager.saveColourMarks(toggleMarks?.IsOn ?? true);

    public void setReduceMotion() => PrefManager.saveReduceMotion(toggleMotion?.IsOn ?? false);

    /// <summary>The statistics switch: stored at once; off, nothing more is written.</summary>
    public void setAnalytics() => AnalyticsController.SetCollection(Engine, toggleAnalytics?.IsOn ?? true);

    /// <summary>Where play statistics are kept, or that none are.</summary>
    public static string PrivacyNote(Lang? lang, string? file) =>
        file is null ? lang?.getString("privacy_none") ?? "" : (lang?.getString("privacy_note") ?? "").Replace("{0}", file, StringComparison.Ordinal);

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

    /// <summary>Opens the language card over the settings, or returns the one already open.</summary>
    public LanguageCard showLanguages()
    {
        var canvas = GameObject.Transform.Parent!.GameObject;
        if (canvas.Transform.Find(LanguageCard.PanelName)?.GameObject is { IsDestroyed: false, DestroyPending: false } open)
        {
            return open.GetComponent<LanguageCard>()!;
        }
        GameObject? panel = null;
        var card = LanguageCard.Build(canvas, LanguageCard.Ordered(Engine), LoadLang, () => Engine.Destroy(panel));
        panel = card.GameObject;
        return card;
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
        var name = Lang.Entry(engine.Resources.Load(language), "lang_name") ?? language;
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
        var modal = Cards.Modal(canvas, PanelName, new Vector2(940f, CardHeight), out var title);
        title.Text = lang?.getString("settings") ?? "";
        var card = modal.Card!;
        var settings = modal.GameObject.AddComponent<SettingsManager>();
        Cards.Close(modal, onClose);

        // Laid out top down: each block moves the cursor below itself.
        var top = -(Cards.ContentTop + 40f);
        settings.soundText = SwitchRow(card, "Sound", top, settings.setSound, out settings.toggleSound);
        settings.musicText = SwitchRow(card, "Music", top - RowStep, settings.setMusic, out settings.toggleMusic);
        settings.hintsText = SwitchRow(card, "Hints", top - (2f * RowStep), settings.setHints, out settings.toggleHints);
        settings.marksText = SwitchRow(card, "Marks", top - (3f * RowStep), settings.setColourMarks, out settings.toggleMarks);
        settings.motionText = SwitchRow(card, "Motion", top - (4f * RowStep), settings.setReduceMotion, out settings.toggleMotion);
        top -= 5f * RowStep;

        // One row however many languages there are: the button names the one in use and opens the choice.
        var row = UIFactory.Image(card, "LanguageRow", GameArt.Get("pill"), Cards.Row).GameObject;
        row.Place(Anchors.Top, new Vector2(0f, top), new Vector2(820f, 130f));
        Cards.Label(row, "LanguageText", lang?.getString("language") ?? "", 56f, Anchors.Left, new Vector2(50f, 0f), new Vector2(360f, 120f), TextAlign.Left);
        var currentName = OwnName(engine, lang?.current ?? Lang.DEFAULT_LANG);
        settings.languageButton = Cards.Plain(row, "LanguageButton", currentName, () => settings.showLanguages());
        settings.languageButton.GameObject.Place(Anchors.Right, new Vector2(-30f, 0f), new Vector2(360f, 110f));
        top -= RowStep;

        settings.analyticsText = SwitchRow(card, "Analytics", top, settings.setAnalytics, out settings.toggleAnalytics);
        top -= RowStep;
        settings.privacyText = Cards.Prose(UIFactory.Text(card, "Privacy", "", 34f, Cards.Body, TextAlign.Center, wrap: true));
        settings.privacyText.GameObject.Place(Anchors.Top, new Vector2(0f, top), new Vector2(820f, 160f));

        var policy = Cards.Plain(card, "Policy", "", settings.showPolicy);
        policy.GameObject.Place(Anchors.Bottom, new Vector2(0f, 90f), new Vector2(560f, 140f));
        settings.policyText = policy.GameObject.GetComponentInChildren<UIText>();
        return settings;
    }

    private static UIText SwitchRow(GameObject card, string name, float y, Action changed, out UIToggle? toggle)
    {
        var row = UIFactory.Image(card, name + "Row", GameArt.Get("pill"), Cards.Row).GameObject;
        row.Place(Anchors.Top, new Vector2(0f, y), new Vector2(820f, 130f));
        var label = Cards.Label(row, name + "Text", "", 56f, Anchors.Left, new Vector2(50f, 0f), new Vector2(460f, 120f), TextAlign.Left);
        toggle = UIFactory.Toggle(row, "Toggle" + name, ScreenIcons.SwitchOff, ScreenIcons.SwitchOn, true);
        toggle.GameObject.Place(Anchors.Right, new Vector2(-40f, 0f), new Vector2(200f, 100f));
        toggle.Graphic?.Fill();
        toggle.AddListener(_ => changed());
        return label;
    }
}
