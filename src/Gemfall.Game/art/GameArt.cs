using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Gemfall.Game.Art;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Every sprite of the game, drawn from signed-distance shapes the first time any is asked
/// for (or when <see cref="Build"/> is called), spread over the cores. One light from the upper
/// left, straight (not premultiplied) alpha.
/// <para>
/// Board art, 160 pixels to a unit, one unit square: the gems (<see cref="Gem"/>; 0.86 of the
/// cell across), "centerCell", "edgeCell" (frame on its top side), "cornerCell" (frame on its
/// top and left sides), "border" (selection frame), "cursor" (the keyboard's frame), "collectItem" (marker drawn over a gem).
/// Scene: "background" (540 x 960 for the 1080 x 1920 reference), "map_tile" (the same size,
/// repeats top to bottom, with a winding trail of light), "spark" (white, to be tinted).
/// Icons, 256 pixels: "star_full", "star_empty", "crystal", "heart", "clock", "moves", "score",
/// "goal_collect", "lock", "hammer", "prism", "shape_round" and "shape_square" (silver gems that
/// also take a goal colour as a tint), "level_badge", "badge", and white glyphs for the round
/// buttons: "pause", "play", "restart", "arrow_back", "close", "settings", "shop", "check".
/// Interface, nine-slice (<see cref="Sprite.Border"/> set): "card", "button_gold",
/// "button_plain", "pill", "banner", "bar_fill" (progress inside a pill); and "button_round" (stretched
/// whole), "white", the win card's "ribbon" and "rays", the cascade callout's "burst", and the map's "marker" and "halo".
/// </para>
/// </summary>
public static class GameArt
{
    /// <summary>Pixels per world unit of the board art: a gem or a cell is one unit.</summary>
    public static float BoardPixelsPerUnit => GemArt.Size;

    /// <summary>The scale the art is drawn at for a window of <paramref name="scale"/> times the reference height.</summary>
    public static float ScaleFor(float scale) => Math.Clamp(MathF.Ceiling((scale * 4f) - 1e-3f) / 4f, 0.5f, 1f);

    /// <summary>
    /// Draws the icons and the board art at <paramref name="scale"/> of their full size (the
    /// quarter at or above, from a half to one): a 540 x 960 window shows them at half the
    /// reference size, where the full pictures would only cost memory and start-up. Only before
    /// anything is drawn; false when it is too late. The interface panels keep their size.
    /// </summary>
    public static bool UseScale(float scale)
    {
        var s = ScaleFor(scale);
        var icon = (int)(IconArt.FullSize * s);
        var gem = (int)(GemArt.FullSize * s);
        if (icon == IconArt.Size && gem == GemArt.Size)
        {
            return true;
        }
        if (All.Values.Any(l => l.IsValueCreated) || Plain.IsValueCreated)
        {
            return false;
        }
        IconArt.Size = icon;
        GemArt.Size = gem;
        return true;
    }

    private static readonly Lazy<Sprite> Missing = new(MakeMissing);
    private static readonly ConcurrentBag<string> FailureBag = [];

    /// <summary>One slot per name, drawn the first time it is asked for or built.</summary>
    private static readonly Dictionary<string, Lazy<Sprite>> All = Recipes().ToDictionary(
        r => r.Name, r => new Lazy<Sprite>(() => Make(r), LazyThreadSafetyMode.ExecutionAndPublication), StringComparer.Ordinal);

    public static IReadOnlyList<string> Colours { get; } = [.. GemArt.Hues.Select(h => h.Name)];

    /// <summary>Every name <see cref="Get"/> knows, in build order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Recipes().Select(r => r.Name)];

    /// <summary>How long the last build took on the wall clock.</summary>
    public static TimeSpan BuildTime { get; private set; }

    /// <summary>Pictures whose drawing failed, with the reason; they show the placeholder instead.</summary>
    public static IReadOnlyList<string> Failures => [.. FailureBag.Order(StringComparer.Ordinal)];

    /// <summary>Draws everything now, spread over the cores, so that no frame pays for it.</summary>
    public static void Build() => Build(Names);

    /// <summary>
    /// Draws the named pictures now, spread over the cores; unknown names are skipped. A screen
    /// builds its own set before its first frame, so the game holds only the pictures it has shown.
    /// </summary>
    public static void Build(IEnumerable<string> names)
    {
        var watch = Stopwatch.StartNew();
        var slots = names.Where(All.ContainsKey).Distinct().Select(n => All[n]).Where(l => !l.IsValueCreated).ToArray();
        // One job at a time off a shared list: the jobs differ a lot in size, and handing out
        // fixed ranges leaves one core finishing a run of big icons alone.
        var jobs = Partitioner.Create(slots, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(jobs, Workers.Options, l => _ = l.Value);
        Raster.TrimPool();
        BuildTime = watch.Elapsed;
    }

    /// <summary>Names asked for that the set does not have; a test keeps this empty.</summary>
    public static IReadOnlyCollection<string> Unknown
    {
        get
        {
            lock (UnknownNames)
            {
                return [.. UnknownNames];
            }
        }
    }

    private static readonly HashSet<string> UnknownNames = [];

    /// <summary>The sprite of that name, or a magenta square that is hard to miss.</summary>
    public static Sprite Get(string? name)
    {
        if (name is not null && All.TryGetValue(name, out var s))
        {
            return s.Value;
        }
        lock (UnknownNames)
        {
            UnknownNames.Add(name ?? "(null)");
        }
        return Missing.Value;
    }

    /// <summary>
    /// A gem of one of <see cref="Colours"/>. Round gems carry the sprite name "anim_1" and
    /// square ones "anim_0": the shape spells tell them apart by that name.
    /// </summary>
    public static Sprite Gem(string colour, bool round) => Get(GemKey(colour, round));

    /// <summary>A gem with or without its inner mark; the mark-less set is drawn the first time one is asked for.</summary>
    public static Sprite Gem(string colour, bool round, bool marked)
    {
        if (marked)
        {
            return Gem(colour, round);
        }
        if (Plain.Value.TryGetValue(GemKey(colour, round), out var s))
        {
            return s;
        }
        lock (UnknownNames)
        {
            UnknownNames.Add(GemKey(colour, round) + " (plain)");
        }
        return Missing.Value;
    }

    private static readonly Lazy<Dictionary<string, Sprite>> Plain = new(MakePlain, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Dictionary<string, Sprite> MakePlain()
    {
        var jobs = GemArt.Hues.SelectMany(h => new[] { (Hue: h, Round: true), (Hue: h, Round: false) }).ToArray();
        var made = new Sprite[jobs.Length];
        Parallel.For(0, jobs.Length, Workers.Options, i =>
        {
            var (hue, round) = jobs[i];
            made[i] = BoardSprite(round ? "anim_1" : "anim_0", GemArt.Draw(hue with { Mark = GemArt.Mark.None }, round));
        });
        var map = new Dictionary<string, Sprite>(jobs.Length, StringComparer.Ordinal);
        for (var i = 0; i < jobs.Length; i++)
        {
            map[GemKey(jobs[i].Hue.Name, jobs[i].Round)] = made[i];
        }
        return map;
    }

    public static string GemKey(string colour, bool round) => $"gem_{colour}_{(round ? "round" : "square")}";

    internal readonly record struct Recipe(string Name, Func<Sprite> Make);

    internal static IEnumerable<Recipe> Recipes()
    {
        yield return new("background", () => Sky(tiles: false));
        yield return new("map_tile", () => Sky(tiles: true));
        // The icons are the biggest jobs after the skies, so they start early.
        foreach (var (name, draw) in Icons())
        {
            yield return new(name, () => IconArt.Make(name, draw));
        }
        foreach (var hue in GemArt.Hues)
        {
            foreach (var round in new[] { true, false })
            {
                yield return new(GemKey(hue.Name, round), () => BoardSprite(round ? "anim_1" : "anim_0", GemArt.Draw(hue, round)));
            }
        }
        yield return new("centerCell", () => BoardSprite("centerCell", BoardArt.Cell(BoardArt.Tile.Center)));
        yield return new("edgeCell", () => BoardSprite("edgeCell", BoardArt.Cell(BoardArt.Tile.Edge)));
        yield return new("cornerCell", () => BoardSprite("cornerCell", BoardArt.Cell(BoardArt.Tile.Corner)));
        yield return new("border", () => BoardSprite("border", BoardArt.Selection()));
        yield return new("cursor", () => BoardSprite("cursor", BoardArt.Cursor()));
        yield return new("collectItem", () => BoardSprite("collectItem", BoardArt.CollectMarker()));
        yield return new("card", UiArt.Card);
        yield return new("panel", UiArt.Panel);
        yield return new("button_gold", () => UiArt.Button("button_gold", "#ffe27a", "#f3a51c", "#b0600a", "#5a2c00"));
        yield return new("button_plain", () => UiArt.Button("button_plain", "#7a94f0", "#4a60c8", "#263a8c", "#101c5a"));
        yield return new("button_round", UiArt.RoundButton);
        yield return new("pill", UiArt.Pill);
        yield return new("banner", UiArt.Banner);
        yield return new("bar_fill", UiArt.BarFill);
        yield return new("white", UiArt.White);
        yield return new("ribbon", UiArt.Ribbon);
        yield return new("rays", UiArt.Rays);
        yield return new("burst", UiArt.Burst);
        yield return new("marker", UiArt.Marker);
        yield return new("halo", UiArt.Halo);
        yield return new("spark", () => new Sprite("spark", BoardArt.Spark(), 256f));
    }

    private static IEnumerable<(string Name, Action<Raster> Draw)> Icons()
    {
        yield return ("star_full", IconArt.StarFull);
        yield return ("star_empty", IconArt.StarEmpty);
        yield return ("crystal", IconArt.Crystal);
        yield return ("heart", IconArt.Heart);
        yield return ("clock", IconArt.Clock);
        yield return ("moves", IconArt.Moves);
        yield return ("score", IconArt.Trophy);
        yield return ("goal_collect", IconArt.GoalCollect);
        yield return ("lock", IconArt.Lock);
        yield return ("hammer", IconArt.Hammer);
        yield return ("prism", IconArt.Prism);
        yield return ("shape_round", r => IconArt.ShapeGem(r, true));
        yield return ("shape_square", r => IconArt.ShapeGem(r, false));
        yield return ("level_badge", IconArt.Cloud);
        yield return ("badge", IconArt.Badge);
        yield return ("pause", r => IconArt.Glyph(r, IconArt.Pause));
        yield return ("play", r => IconArt.Glyph(r, IconArt.Play));
        yield return ("restart", r => IconArt.Glyph(r, IconArt.Restart));
        yield return ("arrow_back", r => IconArt.Glyph(r, IconArt.Back));
        yield return ("close", r => IconArt.Glyph(r, IconArt.Close));
        yield return ("settings", r => IconArt.Glyph(r, IconArt.Gear));
        yield return ("shop", r => IconArt.Glyph(r, IconArt.Bag));
        yield return ("check", r => IconArt.Glyph(r, IconArt.Check));
    }

    internal static Sprite BoardSprite(string spriteName, ImageData image) => new(spriteName, image, BoardPixelsPerUnit);

    /// <summary>A sky, its bands painted in parallel.</summary>
    private static Sprite Sky(bool tiles)
    {
        var painter = new BackgroundPainter(tiles);
        Parallel.For(0, BackgroundPainter.Bands, Workers.Options, painter.Paint);
        return painter.Sprite;
    }

    private static Sprite Make(Recipe recipe)
    {
        // A broken picture must not take the game down with it.
        try
        {
            return recipe.Make();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            FailureBag.Add($"{recipe.Name}: {e.Message}");
            return Missing.Value;
        }
    }

    private static Sprite MakeMissing()
    {
        var r = new Raster(32, 32, 1f, Vector2.Zero);
        r.Wash(_ => new Vector4(1f, 0f, 1f, 1f));
        return new Sprite("missing", r.ToImage(), 32f);
    }
}
