using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The service clients the game ships with: house adverts drawn by the game, and statistics kept in the data folder.</summary>
public static class AdServices
{
    /// <summary>Installs the local clients where the engine has none yet; returns the engine.</summary>
    public static Engine Install(Engine engine)
    {
        engine.Advertising ??= new LocalAdService(() => engine.Time.Now, new AdOverlay(engine), engine.Log);
        engine.Analytics ??= new LocalAnalytics(engine.Options.WritableDataDir, engine.Log);
        return engine;
    }
}
