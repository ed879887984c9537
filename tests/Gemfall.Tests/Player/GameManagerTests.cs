/*
 * Covers the one registered GameManager: how its counters are changed and saved, how it outlives
 * scene loads, and how panels show its counts. Tests start from GameState.NewHost and spawn what
 * they need without a full level. Changes made through the add methods reach the store, while
 * fields set directly stay in memory, a difference that several checks rely on.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters because
/// GameManager.instance and PrefManager.store are static.
/// </summary>
[Collection("game-state")]
public class GameManagerTests
{
    [Fact]
    public void AddOperationsSaveTheNewTotalWithoutBounds()
    {
        var host = GameState.NewHost();
        var gm = host.Engine.Spawn<GameManager>("GameManager");
        gm.heart = 2;

        gm.addHearts(-3);
        // Takes away one more than the starting amount, so the total ends at -1 instead of
        // stopping at 0.
        gm.addCrystal(-Temp.CRYSTAL_START - 1);

        Assert.Equal(-1, gm.heart);
        // The stored text is compared literally, so a change of its form fails here even if saving
        // and loading still agree.
        Assert.Equal("alQ=", host.Engine.Prefs.GetString(Secr.Encrypt("sc_hearts")));
        Assert.Equal(-1, gm.crystal);
        // The load methods write into the registered instance, so the tuple below holds values
        // that came from the store.
        PrefManager.loadHearts();
        PrefManager.loadCrystal();
        Assert.Equal((-1, -1), (gm.heart, gm.crystal));
    }

    [Fact]
    public void OneInstanceSurvivesSceneLoadsAndLaterCopiesGo()
    {
        var host = GameState.NewHost();
        var engine = host.Engine;
        // The scene spawns a manager on each load, so coming back to it creates the copy that has
        // to go.
        engine.Scenes.Register(0, e => e.Spawn<GameManager>("GameManager"));
        engine.Scenes.Register(1, e => e.CreateObject("Board"));
        engine.Scenes.LoadNow(0);
        var first = GameManager.instance;
        Assert.NotNull(first);
        first.addCrystal(5);
        // Set directly and so not saved, unlike the crystals added just above.
        first.spellDestroyRound = 9;

        engine.Scenes.Load(1);
        host.Step();
        engine.Scenes.Load(0);
        host.Step(2);

        Assert.Same(first, GameManager.instance);
        var copies = new List<GameManager>();
        engine.FindObjectsOfType(copies);
        Assert.Same(first, Assert.Single(copies));
        Assert.Equal(Temp.CRYSTAL_START + 5, first.crystal);
        // The copy reloads the registered instance from the store; unsaved changes do not survive that.
        Assert.Equal(Temp.DESTROY_ROUND_START, first.spellDestroyRound);
    }

    [Fact]
    public void TheRunResetForgetsEveryRegisteredServiceAndUnbindsTheStore()
    {
        var host = GameState.NewHost();
        var e = host.Engine;
        e.Spawn<GameManager>("GameManager");
        e.Spawn<Lang>("Lang");
        e.Spawn<SoundManager>("SoundManager");
        e.Spawn<TermsController>("TermsController");
        Assert.NotNull(GameManager.instance);
        Assert.Same(e.Prefs, PrefManager.store);

        GameState.Reset();

        Assert.Null(GameManager.instance);
        Assert.Null(Lang.instance);
        // SoundManager.instance is a holder that remains after the reset; only its Value becomes
        // null.
        Assert.Null(SoundManager.instance.Value);
        Assert.Null(TermsController.instance);
        // The store is replaced by another one, so later saves do not reach this host.
        Assert.NotSame(e.Prefs, PrefManager.store);
    }

    [Fact]
    public void DestroyedInstanceReadsAsNone()
    {
        var host = GameState.NewHost();
        var gm = host.Engine.Spawn<GameManager>("GameManager");
        host.Engine.Destroy(gm.GameObject);
        // The reference is checked after a frame, once the destruction has been carried out.
        host.Step();

        Assert.Null(GameManager.instance);
    }

    [Fact]
    public void PanelsShowTheCountsAndFollowLaterChanges()
    {
        var host = GameState.NewHost();
        var engine = host.Engine;
        var gm = engine.Spawn<GameManager>("GameManager");
        // Starts at -1, so the panel also has to show a negative count; adding 4 later gives 3.
        gm.addHearts(-Temp.HEARTS_START - 1);
        var crystals = engine.Spawn<CrystalPanel>("Crystals");
        // The text is attached by hand because no scene builds it here, and it has to be in place
        // before the first frame.
        crystals.crystalAmount = crystals.GameObject.AddComponent<UIText>();
        var hearts = engine.Spawn<HitpointPanel>("Hearts");
        hearts.heartAmount = hearts.GameObject.AddComponent<UIText>();

        host.Step();
        Assert.Equal(Temp.CRYSTAL_START.ToString(), crystals.crystalAmount.Text);
        Assert.Equal("-1", hearts.heartAmount.Text);

        gm.addCrystal(3);
        gm.addHearts(4);
        crystals.touchPanel();
        hearts.touchPanel();
        host.Step();
        Assert.Equal((Temp.CRYSTAL_START + 3).ToString(), crystals.crystalAmount.Text);
        Assert.Equal("3", hearts.heartAmount.Text);
    }
}
