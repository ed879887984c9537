/*
 * Checks when effects, crashes and music play, and that the sound switches are stored.
 * SoundManager has a separate source for each of the three, and the tests read the History of each
 * source to see what was started. Touches go in through the host's pointer and need frames stepped
 * before their result can be read. The manager outlives a scene reload, while preferences carry
 * the switches from one host to the next. Temp.playing is static and is set by the tests that
 * depend on touches.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

[Collection("game-state")]
public class SoundTests
{
    [Fact]
    public void WithSoundStoredOffNoEffectCrashOrClickIsPlayedWhileTheMusicGoesOn()
    {
        var f = new ServicesFixture(stored: () => PrefManager.saveSound(0));
        // Play must be on, or the tap would be silent for that reason and not because sound is
        // stored off.
        Temp.playing = true;

        f.Host.Tap(f.OnCollider);
        f.Host.Step(2);
        f.Sound.PlaySingle(GameAudio.Get("coin"));
        f.Sound.PlayCrash();

        Assert.False(f.Sound.isSound);
        Assert.Empty(f.Sound.efxSource!.History);
        Assert.Empty(f.Sound.crashSource!.History);
        Assert.True(f.Sound.musicSource!.IsPlaying);
    }

    [Fact]
    public void MusicStoredOffDoesNotStartUntilItsSwitchIsTurnedOn()
    {
        var f = new ServicesFixture(stored: () => PrefManager.saveMusic(0));
        var music = f.Sound.musicSource!;
        Assert.False(music.IsPlaying);
        Assert.Empty(music.History);

        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        Assert.False(settings.toggleMusic!.IsOn);
        f.Tap(settings.toggleMusic.GameObject);

        Assert.True(music.IsPlaying);
        Assert.Equal("music", Assert.Single(music.History).Name);
        Assert.True(PrefManager.loadMusic());
    }

    [Fact]
    public void TheMusicStartsOnceAndTheManagerOfAReloadedSceneRemovesItself()
    {
        var f = new ServicesFixture();
        var first = f.Sound;

        f.Engine.Scenes.Load(SettingsManager.MapScene);
        f.Host.Step(2);

        Assert.Same(first, SoundManager.instance.Value);
        Assert.Single(f.Engine.Objects, o => o.Name == "SoundManager");
        // A single entry after the reload shows that the music ran on and was not started again.
        Assert.Single(first.musicSource!.History);
        Assert.True(first.musicSource.IsPlaying);
    }

    public static TheoryData<string, bool> Touches => new()
    {
        { "on a collider during play", true },
        { "on empty space", false },
        { "outside play", false },
        { "held after it began", false },
        { "on an interface button", false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void ATouchClicksOnlyWhenItBeginsOnAColliderDuringPlay(string touch, bool clicks)
    {
        var f = new ServicesFixture();
        Temp.playing = touch != "outside play";
        var at = f.OnCollider;
        if (touch == "on empty space")
        {
            at = f.OnNothing;
        }
        if (touch == "on an interface button")
        {
            var button = UIFactory.Button(f.Engine.Find("Canvas")!, "Over", null, "Over", null);
            f.Host.Step();
            // Proves that the button really covers the collider's pixel; otherwise the case would
            // test a plain tap on the collider.
            Assert.Same(button.GameObject, f.Engine.UI.HitTest(at));
        }

        if (touch == "held after it began")
        {
            f.Host.Pointer(true, at);
            f.Host.Step();
            // The press itself begins on the collider and may click, so its sound is dropped here.
            // What counts is the rest: holding, moving by 4 pixels and releasing must add nothing.
            f.Sound.efxSource!.History.Clear();
            f.Host.Pointer(true, at);
            f.Host.Step();
            f.Host.Pointer(true, at + new System.Numerics.Vector2(4f, 0f));
            f.Host.Step();
            f.Host.Pointer(false, at);
            f.Host.Step();
        }
        else
        {
            f.Host.Tap(at);
            f.Host.Step(2);
        }

        var played = f.Sound.efxSource!.History;
        if (clicks)
        {
            Assert.Equal("touch", Assert.Single(played).Name);
        }
        else
        {
            Assert.Empty(played);
        }
    }

    [Fact]
    public void EveryEffectGoesThroughOneSourceSoTheSecondCutsTheFirst()
    {
        var f = new ServicesFixture();
        var efx = f.Sound.efxSource!;

        f.Sound.PlaySingle(GameAudio.Get("coin"));
        f.Sound.PlaySingle(GameAudio.Get("refuse"));
        f.Sound.PlayCrash();

        Assert.Equal(["coin", "refuse"], efx.History.Select(c => c.Name));
        Assert.Equal("refuse", efx.Clip!.Name);
        // The crash has its own source, so it neither cuts the effect nor appears in its history.
        Assert.Equal("crash", Assert.Single(f.Sound.crashSource!.History).Name);
        // Looks at all the host has played, so a coin or refusal sent through some other source
        // would be found too.
        Assert.All(f.Host.Audio!.Played.Where(p => p.Clip.Name is "coin" or "refuse"), p => Assert.Same(efx, p.Source));
    }

    [Fact]
    public void SwitchesTurnedOffInTheSettingsSurviveARestart()
    {
        using var dir = new TempDir();
        var f = new ServicesFixture(dataDir: dir.Path);
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        f.Tap(settings.toggleSound!.GameObject);
        f.Tap(settings.toggleMusic!.GameObject);
        Assert.False(f.Sound.isSound);
        Assert.False(f.Sound.musicSource!.IsPlaying);

        // A second host on the same directory plays the part of the restart; only what was stored
        // there links the two.
        var next = new ServicesFixture(dataDir: dir.Path);
        Assert.False(next.Sound.isSound);
        Assert.False(next.Sound.musicSource!.IsPlaying);
        var shown = Screens.OpenSettings(next.Engine);
        next.Host.Step();
        Assert.False(shown.toggleSound!.IsOn);
        Assert.False(shown.toggleMusic!.IsOn);

        next.Tap(shown.toggleSound.GameObject);
        next.Tap(shown.toggleMusic.GameObject);
        Assert.True(next.Sound.isSound);
        Assert.True(next.Sound.musicSource.IsPlaying);
        // The newer fixture has bound PrefManager to its own engine, so these loads read the
        // second host's preferences and not the first's.
        Assert.True(PrefManager.loadSound() && PrefManager.loadMusic());
    }
}
