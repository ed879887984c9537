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

    /// <summary>A purchase with crystals: the item's name and the price paid.</summary>
    public static void buyBuff(Engine engine, string item, int price)
    {
        engine.Log.Info($"LogEvent - Buy {item} for {price}");
    }
}
