using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The level screen's restart and leave buttons.</summary>
public sealed class NavigationLvl : Behaviour
{
    /// <summary>Builds the top bar of the level screen.</summary>
    public static NavigationLvl? Build(Engine engine, GameObject canvas)
    {
        _ = engine;
        _ = canvas;
        return null;
    }
}
