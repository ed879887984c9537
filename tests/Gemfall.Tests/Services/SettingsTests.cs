/*
 * Exercises the settings screen and its language card on a headless engine, then reads the results
 * from the UI tree, the stored preferences and the scene loader. The paging test builds
 * LanguageCard directly from invented codes, while the others go through Screens.OpenSettings.
 * Time moves when a test steps the host, so a step separates opening the screen from reading what
 * it shows.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

/// <summary>
/// These tests go through static state such as PrefManager and Lang.instance; xUnit does not run
/// tests of one collection in parallel, so they cannot disturb each other.
/// </summary>
[Collection("game-state")]
public class SettingsTests
{
    [Fact]
    public void TheLanguageCardOffersEveryTableNamedInItselfAndTheCurrentOneIsGold()
    {
        // Russian differs from the "eng" that a fixture without a stored choice reports, so the
        // gold button cannot pass by default.
        var f = new ServicesFixture(stored: () => PrefManager.savePrefLang("rus"));
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        Assert.Equal("Русский", settings.languageButton!.GameObject.GetComponentInChildren<UIText>()!.Text);

        f.Tap(settings.languageButton!.GameObject);
        Assert.Equal(LanguageCard.PanelName, f.Engine.UI.TopModalPanel!.GameObject.Name);
        var card = settings.showLanguages();

        // Both sides are sorted because only the set of languages matters, not the order of the
        // buttons.
        Assert.Equal(Lang.languages.Order(), card.buttons.Keys.Order());
        foreach (var (language, button) in card.buttons)
        {
            Assert.Equal(SettingsManager.OwnName(f.Engine, language), button.GameObject.GetComponentInChildren<UIText>()!.Text);
            Assert.Equal(language == "rus" ? "button_gold" : "button_plain", button.GameObject.GetComponent<UIImage>()!.Sprite!.Name);
        }
        Assert.Same(card.GetComponent<UIModal>(), f.Engine.UI.TopModalPanel);
        Assert.Equal("Звук", settings.soundText!.Text);
    }

    [Fact]
    public void ManyLanguagesGoOnPagesAndTheCardOpensOnTheCurrentOnesPage()
    {
        var f = new ServicesFixture();
        // Gives x00 to x25 with "eng" in place of x13. Three pages with two buttons on the last
        // mean 12 + 12 + 2, so index 13 falls on zero-based page 1, shown as "2 / 3".
        var many = Enumerable.Range(0, 26).Select(i => i == 13 ? "eng" : $"x{i:00}").ToList();
        var chosen = new List<string>();
        var card = LanguageCard.Build(Screens.DialogCanvas(f.Engine), many, chosen.Add, () => { });
        f.Host.Step();

        Assert.Equal(3, card.pages.Count);
        Assert.Equal(1, card.page);
        Assert.True(card.buttons["eng"].GameObject.ActiveInHierarchy);
        Assert.False(card.buttons["x00"].GameObject.ActiveInHierarchy);
        Assert.Equal("2 / 3", card.pageText!.Text);

        f.Tap(card.GetComponent<UIModal>()!.Card!.Transform.Find("Next")!.GameObject);
        // The first tap already reaches the last page; this one must stay there, since wrapping
        // round would hide x25.
        f.Tap(card.GetComponent<UIModal>()!.Card!.Transform.Find("Next")!.GameObject);
        f.Tap(card.buttons["x25"].GameObject);

        Assert.Equal((2, "3 / 3"), (card.page, card.pageText.Text));
        Assert.Equal(["x25"], chosen);
        Assert.Equal(2, card.pages[2].Transform.Children.Count);
    }

    [Fact]
    public void ALanguageButtonReloadsTheMapInThatLanguage()
    {
        var f = new ServicesFixture();
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        // Startup loads scenes too, so the test compares against this count instead of a fixed
        // number.
        var loads = f.Engine.Scenes.LoadCount;

        f.Tap(settings.showLanguages().buttons["spa"].GameObject);

        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.Equal(SettingsManager.MapScene, f.Engine.Scenes.Current);
        Assert.True(settings.GameObject.IsDestroyed);
        Assert.Equal("spa", PrefManager.loadPrefLang());
        // The reload destroyed the old screen, so the Spanish text can only be read from a newly
        // opened one.
        var reopened = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        Assert.Equal("Sonido", reopened.soundText!.Text);
    }

    [Fact]
    public void ALanguageWithoutATableChangesNothingAndReloadsNothing()
    {
        var f = new ServicesFixture();
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        var loads = f.Engine.Scenes.LoadCount;

        settings.LoadLang("klingon");
        // Gives a reload deferred to the next frame the chance to show up in the count.
        f.Host.Step();

        Assert.Equal(loads, f.Engine.Scenes.LoadCount);
        Assert.Equal("eng", PrefManager.loadPrefLang());
        Assert.Equal("Sound", Lang.instance!.getString("sound"));
        Assert.False(settings.GameObject.IsDestroyed);
    }

    [Fact]
    public void OpeningTheSettingsLeavesTheStoredSwitchesAndTheMusicAlone()
    {
        var f = new ServicesFixture(stored: () => PrefManager.saveMusic(0));
        // Read once the fixture is built, so the write that stored the music switch is not
        // counted.
        var writes = f.Engine.Prefs.Writes;

        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step(2);

        Assert.Same(settings, Screens.OpenSettings(f.Engine));
        Assert.Equal(writes, f.Engine.Prefs.Writes);
        Assert.Equal((true, false), (settings.toggleSound!.IsOn, settings.toggleMusic!.IsOn));
        Assert.Empty(f.Sound.musicSource!.History);
    }
}
