using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The lessons of the tutorial levels.</summary>
public sealed class Teacher : Behaviour
{
    /// <summary>Builds the lesson panel, inactive until the level rules open it.</summary>
    public static GameObject? Build(Engine engine, GameObject canvas)
    {
        _ = engine;
        _ = canvas;
        return null;
    }
}
