using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The scene loads the level panels ask for, in one place so that the map's own loading
/// operations can take them over.
/// </summary>
public static class LevelFlow
{
    public const int MapScene = 0;

    /// <summary>Back to the level map at the end of this frame.</summary>
    public static void ToMap(Engine engine)
    {
        if (!engine.Scenes.Has(MapScene))
        {
            // Without a map the level is played again rather than leaving an empty window.
            engine.Log.Error("There is no level map to return to; the level starts again.");
            engine.Scenes.Load(LevelScene.Index);
            return;
        }
        engine.Scenes.Load(MapScene);
    }

    /// <summary>The active scene again, with the same <see cref="Temp.currentLevel"/>.</summary>
    public static void Restart(Engine engine) => engine.Scenes.Load(engine.Scenes.Current);
}
