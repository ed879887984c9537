using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Reports level starts and ends. For now the reports go to the engine log only.</summary>
public sealed class AnalyticsController : Behaviour
{
    public static void levelStart(Engine engine)
    {
        engine.Log.Info("LogEvent - Level start");
    }

    /// <param name="result">"win" or "lose".</param>
    public static void levelEnd(Engine engine, string result)
    {
        _ = result;
        engine.Log.Info("LogEvent - Level end");
    }
}
