using Gemfall.Game;

namespace Gemfall.Tests;

/// <summary>Puts the game's shared static state back to a new run.</summary>
public static class GameStateReset
{
    public static void Reset()
    {
        Temp.ResetRunState();
        SoundManager.instance = default;
    }
}
