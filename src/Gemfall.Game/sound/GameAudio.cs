using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Every clip of the game by name; silent stand-ins until the synthesised set is in.</summary>
public static class GameAudio
{
    private static readonly Dictionary<string, AudioClip> Cache = [];
    private static readonly object Gate = new();

    public static AudioClip Get(string name)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, new float[441]);
                Cache[name] = clip;
            }
            return clip;
        }
    }
}
