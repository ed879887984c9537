using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Wires the game into an engine: content, settings, scenes, and the first scene.</summary>
public static class GameBoot
{
    /// <summary>Registers everything the game needs; call once per engine before the first frame.</summary>
    public static void Install(Engine engine)
    {
        engine.Resources.AddAssembly(typeof(GameBoot).Assembly);
        foreach (var problem in GameSettings.Current.Problems)
        {
            engine.Log.Error(problem);
        }
        engine.Scenes.Register(MapScene.Index, MapScene.Build);
        AdServices.Install(engine);
        engine.Scenes.Register(LevelScene.Index, LevelScene.Build);
    }

    /// <summary>Installs the game and opens its first screen, or straight into a level.</summary>
    public static void Start(Engine engine, int? level = null)
    {
        Install(engine);
        if (level is { } n)
        {
            Temp.currentLevel = n;
            engine.Scenes.LoadNow(LevelScene.Index);
            return;
        }
        engine.Scenes.LoadNow(MapScene.Index);
    }
}
