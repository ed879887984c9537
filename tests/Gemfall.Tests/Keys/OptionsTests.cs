/*
 * Checks that the hint and colour mark switches are stored between runs and that a level obeys
 * them. The first test flips them by tapping the settings card and reads them back through a
 * second engine. The second saves the options directly, reloads the level and looks at its gems.
 */
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Services;

namespace Gemfall.Tests.Keys;

[Collection("game-state")]
public class OptionsTests
{
    [Fact]
    public void TheSwitchesAreStoredAndComeBackOnTheNextRun()
    {
        // Both fixtures use this one folder, which is how the second run finds what the first
        // stored. It is removed when the test ends.
        using var dir = new TempDir();
        var f = new ServicesFixture(dataDir: dir.Path);
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        Assert.True(settings.toggleHints!.IsOn);
        Assert.True(settings.toggleMarks!.IsOn);
        Assert.Equal(["Hints", "Colour marks"], new[] { settings.hintsText!.Text, settings.marksText!.Text });

        f.Tap(settings.toggleHints.GameObject);
        f.Tap(settings.toggleMarks.GameObject);

        var next = new ServicesFixture(dataDir: dir.Path);
        Assert.False(PrefManager.loadHints());
        Assert.False(PrefManager.loadColourMarks());
        var reopened = Screens.OpenSettings(next.Engine);
        next.Host.Step();
        Assert.False(reopened.toggleHints!.IsOn);
        Assert.False(reopened.toggleMarks!.IsOn);
        Assert.True(PrefManager.loadSound(), "The other switches are left as they were.");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelFollowsTheOptions(bool on)
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        PrefManager.saveHints(on);
        PrefManager.saveColourMarks(on);
        // The level is loaded again after saving, so that its board starts with the chosen
        // options.
        p.Engine.Scenes.LoadNow(LevelScene.Index);
        p.Host.Step();
        p.WaitSettled();

        // Waits three seconds past the hint delay, so a gem is animating if hints are on and none
        // is if they are off.
        p.Host.RunFor(p.Board.hintDelay + 3f);

        Assert.Equal(on, p.Board.hintsOn);
        Assert.Equal(on, p.Gems().Any(g => g.animator is { IsPlaying: true }));
        foreach (var g in p.Gems())
        {
            var round = g.GameObject.Name.EndsWith("_round", StringComparison.Ordinal);
            var sprite = g.GameObject.GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Equal(on, ReferenceEquals(GameArt.Gem(g.Tag, round), sprite));
            // The shape spells tell the cuts apart by the sprite's name, with marks or without.
            Assert.Equal(round ? "anim_1" : "anim_0", sprite.Name);
        }
    }
}
