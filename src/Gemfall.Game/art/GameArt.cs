using System.Diagnostics;
using System.Numerics;
using Gemfall.Game.Art;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Every sprite of the game, drawn from signed-distance shapes the first time any is asked
/// for (or when <see cref="Build"/> is called), spread over the cores.
/// </summary>
public static class GameArt
{
    /// <summary>Pixels per world unit of the board art: a gem or a cell is one unit.</summary>
    public const float BoardPixelsPerUnit = GemArt.Size;

    private static readonly Lazy<Dictionary<string, Sprite>> All = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Sprite> Missing = new(MakeMissing);

    public static IReadOnlyList<string> Colours { get; } = [.. GemArt.Hues.Select(h => h.Name)];

    /// <summary>Every name <see cref="Get"/> knows, in build order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Recipes().Select(r => r.Name)];

    /// <summary>How long the last build took on the wall clock.</summary>
    public static TimeSpan BuildTime { get; private set; }

    /// <summary>Draws everything now, so that the first frame does not pay for it.</summary>
    public static void Build() => _ = All.Value;

    /// <summary>The sprite of that name, or a magenta square that is hard to miss.</summary>
    public static Sprite Get(string? name) =>
        name is not null && All.Value.TryGetValue(name, out var s) ? s : Missing.Value;

    /// <summary>
    /// A gem of one of <see cref="Colours"/>. Round gems carry the sprite name "anim_1" and
    /// square ones "anim_0": the shape spells tell them apart by that name.
    /// </summary>
    public static Sprite Gem(string colour, bool round) => Get(GemKey(colour, round));

    public static string GemKey(string colour, bool round) => $"gem_{colour}_{(round ? "round" : "square")}";

    internal readonly record struct Recipe(string Name, Func<Sprite> Make);

    internal static IEnumerable<Recipe> Recipes()
    {
        // The big pictures go first so that the small ones fill in the gaps on the other cores.
        yield return new("background", SceneArt.Background);
        foreach (var hue in GemArt.Hues)
        {
            foreach (var round in new[] { true, false })
            {
                yield return new(GemKey(hue.Name, round), () => BoardSprite(round ? "anim_1" : "anim_0", GemArt.Draw(hue, round)));
            }
        }
    }

    internal static Sprite BoardSprite(string spriteName, ImageData image) => new(spriteName, image, BoardPixelsPerUnit);

    private static Dictionary<string, Sprite> Make()
    {
        var watch = Stopwatch.StartNew();
        var recipes = Recipes().ToArray();
        var made = new Sprite[recipes.Length];
        Parallel.For(0, recipes.Length, i => made[i] = recipes[i].Make());
        var map = new Dictionary<string, Sprite>(recipes.Length, StringComparer.Ordinal);
        for (var i = 0; i < recipes.Length; i++)
        {
            map[recipes[i].Name] = made[i];
        }
        BuildTime = watch.Elapsed;
        return map;
    }

    private static Sprite MakeMissing()
    {
        var r = new Raster(32, 32, 1f, Vector2.Zero);
        r.Wash(_ => new Vector4(1f, 0f, 1f, 1f));
        return new Sprite("missing", r.ToImage(), 32f);
    }
}
