using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Levels;

namespace Gemfall.Tests.Panels;

/// <summary>
/// The game's own level scene over one level entry of the given values, with a stand-in map as
/// scene 0 so that a return to the map can be seen. One frame is one fixed step, and every
/// frame is also walked for drawing.
/// </summary>
internal sealed class PanelScene
{
    public PanelScene(int type, int counter = 1, int quest = 0, int maxScore = 60, int? crystals = null, int? hearts = null)
    {
        Host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        Host.FrameTime = GameTime.FixedStep;
        Host.DrawFrames = true;
        Engine.Resources.Set("levels", LevelRulesScene.Levels((1, type, counter, quest, maxScore)));
        Engine.Scenes.Register(LevelFlow.MapScene, e => e.CreateObject("Map"));
        Engine.Scenes.LoadNow(LevelScene.Index);
        var gm = GameManager.instance!;
        if (crystals is { } c)
        {
            gm.addCrystal(c - gm.crystal);
        }
        if (hearts is { } h)
        {
            gm.addHearts(h - gm.heart);
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public GameController Gc => Engine.Find("GameController")!.GetComponent<GameController>()!;
    public WinPanel Win => Any<WinPanel>();
    public LosePanel Lose => Any<LosePanel>();
    public NavigationLvl Nav => Any<NavigationLvl>();
    public GameManager Stock => GameManager.instance!;

    /// <summary>Error lines of the log: a missing string or art shows up here.</summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public bool OnMap => Engine.Scenes.Current == LevelFlow.MapScene;

    /// <summary>Scores gems by hand; no line on the board is needed for the rules.</summary>
    public void Gems(int n) => Gc.Gems(n);

    /// <summary>Uses up the limit: the clock to its end, or every move left.</summary>
    public void RunOutLimit() => Gc.RunOutLimit(Host);

    /// <summary>The counters as the store holds them, read back through a reload.</summary>
    public (int Crystals, int Hearts) Stored()
    {
        var (c, h) = (Stock.crystal, Stock.heart);
        PrefManager.loadCrystal();
        PrefManager.loadHearts();
        var stored = (Stock.crystal, Stock.heart);
        (Stock.crystal, Stock.heart) = (c, h);
        return stored;
    }

    /// <summary>The component on any object of the scene, active or not.</summary>
    public T Any<T>()
        where T : Component => Engine.Objects.Select(o => o.GetComponent<T>()).First(c => c is not null && !c.IsDestroyed)!;

    public static bool HasStoredStars(int level) => PrefManager.store.HasKey(Secr.Encrypt("sc_level" + level));
}
