using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Every sprite of the game by name. Stand-in shapes until the drawn set is in.</summary>
public static class GameArt
{
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly object Gate = new();

    public static Sprite Get(string name)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var s))
            {
                s = new Sprite(name, Disc(32, Color.White), 32f);
                Cache[name] = s;
            }
            return s;
        }
    }

    public static Sprite Gem(string colour, bool round)
    {
        var key = $"gem:{colour}:{round}";
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var s))
            {
                s = new Sprite(round ? "anim_1" : "anim_0", Disc(32, Hue(colour)), 32f);
                Cache[key] = s;
            }
            return s;
        }
    }

    private static Color Hue(string colour) => colour switch
    {
        "red" => new Color(0.9f, 0.2f, 0.25f),
        "blue" => new Color(0.2f, 0.5f, 1f),
        "orange" => new Color(1f, 0.55f, 0.1f),
        "green" => new Color(0.25f, 0.8f, 0.3f),
        "yellow" => new Color(1f, 0.85f, 0.2f),
        _ => new Color(0.7f, 0.3f, 0.9f),
    };

    private static ImageData Disc(int size, Color c)
    {
        var img = new ImageData(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                var a = Math.Clamp(r - 1f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                img.Rgba[i] = (byte)(c.R * 255);
                img.Rgba[i + 1] = (byte)(c.G * 255);
                img.Rgba[i + 2] = (byte)(c.B * 255);
                img.Rgba[i + 3] = (byte)(a * 255);
            }
        }
        return img;
    }
}
