using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The four spell buttons under the board and the spells they cast.</summary>
public sealed class Buffs : Behaviour
{
    /// <summary>Builds the spell buttons below the board of a level scene.</summary>
    public static Buffs? Build(Engine engine, BoardManager board)
    {
        _ = engine;
        _ = board;
        return null;
    }
}
