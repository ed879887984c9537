/*
 * Drives the settings panel through its language buttons and switches and checks what it shows,
 * stores and reloads. Each test builds a ServicesFixture, opens the panel with
 * Screens.OpenSettings and steps a frame before reading it. The scene load count and the
 * preference write count are noted first and compared afterwards, which shows whether an action
 * reloaded the map or stored anything.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

[Collection("game-state")]
public class SettingsTests
{
    [Fact]
    public void EachLanguageButtonNamesItsLanguageInThatLanguageAndTheCurrentOneIsGold()
    {
        var f = new ServicesFixture(stored: () => PrefManager.savePrefLang("rus"));
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        var card = settings.GetComponent<UIModal>()!.Card!;

        var buttons = Lang.languages.Select(l => card.Transform.Find("Lang_" + l)!.GameObject).ToList();

        Assert.Equal(["English", "Русский", "Español"], buttons.Select(b => b.GetComponentInChildren<UIText>()!.Text));
        // The images follow the order of Lang.languages, so gold in second place belongs to the
        // stored "rus".
        Assert.Equal(["button_plain", "button_gold", "button_plain"], buttons.Select(b => b.GetComponent<UIImage>()!.Sprite!.Name));
        Assert.Equal(Lang.instance!.getString("policy_btn"), settings.policyText!.Text);
        Assert.Equal("Звук", settings.soundText!.Text);
    }

    [Fact]
    public void ALanguageButtonReloadsTheMapInThatLanguage()
    {
        var f = new ServicesFixture();
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        // The fixture has already loaded the map, so the test compares with this count and not
        // with zero.
        var loads = f.Engine.Scenes.LoadCount;

        f.Tap(settings.GetComponent<UIModal>()!.Card!.Transform.Find("Lang_spa")!.GameObject);

        Assert.Equal(loads + 1, f.Engine.Scenes.LoadCount);
        Assert.Equal(SettingsManager.MapScene, f.Engine.Scenes.Current);
        Assert.True(settings.GameObject.IsDestroyed);
        Assert.Equal("spa", PrefManager.loadPrefLang());
        // The reload destroyed the first panel, so the new language has to be read from one opened
        // afterwards.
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

        // Called directly, because the panel has buttons only for the languages in the list.
        settings.LoadLang("klingon");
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
        // Read after the fixture has stored its own values, so only writes made by opening the
        // panel can change it.
        var writes = f.Engine.Prefs.Writes;

        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step(2);

        Assert.Same(settings, Screens.OpenSettings(f.Engine));
        Assert.Equal(writes, f.Engine.Prefs.Writes);
        Assert.Equal((true, false), (settings.toggleSound!.IsOn, settings.toggleMusic!.IsOn));
        // An empty history means the music was not even started and stopped again while the
        // switches were being set.
        Assert.Empty(f.Sound.musicSource!.History);
    }
}
