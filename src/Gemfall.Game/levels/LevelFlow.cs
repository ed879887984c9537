using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The scene loads the level panels ask for, through the scene's <see cref="LoadLevel"/> so that
/// the loading screen and the advert pacing apply to them as to the map's own buttons.
/// </summary>
public static class LevelFlow
{
    public const int MapScene = 0;

    /// <summary>Back to the map after a win: an interstitial may show between the scenes.</summary>
    public static void ToMapWithAds(Engine engine)
    {
        if (Loader(engine) is { } loader && engine.Scenes.Has(MapScene))
        {
            loader.loadSceneWithAds(MapScene);
            return;
        }
        ToMap(engine);
    }

    /// <summary>Back to the level map at the end of this frame, behind the loading screen.</summary>
    public static void ToMap(Engine engine)
    {
        if (!engine.Scenes.Has(MapScene))
        {
            // Without a map the level is played again rather than leaving an empty window.
            engine.Log.Error("There is no level map to return to; the level starts again.");
            engine.Scenes.Load(LevelScene.Index);
            return;
        }
        if (Loader(engine) is { } loader)
        {
            loader.LoadSceneWithScreen(MapScene);
            return;
        }
        engine.Scenes.Load(MapScene);
    }

    /// <summary>Leaving a level that is not won costs a heart; then back to the map. <paramref name="what"/> names the leaving in the error line.</summary>
    public static void ToMapForAHeart(Engine engine, string what)
    {
        if (GameManager.instance is { } gm)
        {
            gm.addHearts(-1);
        }
        else
        {
            engine.Log.Error($"{what} could not take a heart: there is no GameManager.");
        }
        ToMap(engine);
    }

    /// <summary>The active scene again, with the same <see cref="Temp.currentLevel"/>.</summary>
    public static void Restart(Engine engine)
    {
        if (Loader(engine) is { } loader)
        {
            loader.refreshLvl();
            return;
        }
        engine.Scenes.Load(engine.Scenes.Current);
    }

    private static LoadLevel? Loader(Engine engine) => engine.FindObjectOfType<LoadLevel>();
}
