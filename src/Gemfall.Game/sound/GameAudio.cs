using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Every clip of the game by name, from the set synthesised once per run.</summary>
public static class GameAudio
{
    public static AudioClip Get(string name) => GameSounds.Shared.Get(name);
}
