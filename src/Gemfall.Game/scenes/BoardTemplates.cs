/*
 * Builds the templates from which the level scene's board gets its gems and cells. A template
 * pairs a name with a function that, given an engine, creates the object tree and returns its
 * root. LevelScene passes the array from Gems and the results of Cell to the BoardManager. A gem's
 * root carries the colour as its tag and its first child carries the shape, while its animator
 * holds the crash and hint clips. No mutable state is shared here: the sparks that a crash clip
 * moves belong to the gem that was built with it.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The gem and cell templates of the level scene.</summary>
public static class BoardTemplates
{
    /// <summary>
    /// Gems emits two templates per colour in this order, so colour i has its round cut at index 2i
    /// and its square cut at 2i + 1: "orange" is at 4 and 5. A colour added here also needs a
    /// picture from GameArt.Gem and a case in SparkColour.
    /// </summary>
    public static readonly string[] Colours = ["red", "blue", "orange", "green", "yellow", "violet"];

    public const int CellOrder = 0;
    /// <summary>
    /// The gem's children draw at 6 to 9, counted up from this value, so cells at 0 stay beneath
    /// every part of a gem.
    /// </summary>
    public const int GemOrder = 5;

    private const int SparkCount = 6;

    /// <summary>Twelve templates: each colour in the round and the square cut, with or without the colour marks.</summary>
    public static Template[] Gems(bool marked = true)
    {
        var list = new List<Template>();
        foreach (var colour in Colours)
        {
            list.Add(Gem(colour, true, marked));
            list.Add(Gem(colour, false, marked));
        }
        return [.. list];
    }

    public static Template Gem(string colour, bool round, bool marked = true)
    {
        // The same word ends the object's name and becomes the tag of the light child, so code
        // that compares either must use this exact spelling.
        var shape = round ? "round" : "quard";
        return new Template($"gem_{colour}_{shape}", engine =>
        {
            var layer = Layers.NameToLayer(BoardManager.GemsLayerName);
            var root = engine.CreateObject($"gem_{colour}_{shape}");
            root.Tag = colour;
            root.Layer = layer;
            root.AddComponent(new SpriteRenderer { Sprite = GameArt.Gem(colour, round, marked), SortingOrder = GemOrder, Size = Vector2.One });

            // The first child carries the shape; the gem picture has its shine built in, so it draws nothing.
            var light = engine.CreateObject("light", root);
            light.Tag = shape;
            light.AddComponent(new SpriteRenderer { SortingOrder = GemOrder + 1, Size = Vector2.One });

            var border = engine.CreateObject("border", root);
            border.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("border"), SortingOrder = GemOrder + 2, Size = Vector2.One });
            border.SetActive(false);

            var collect = engine.CreateObject("collectItem", root);
            collect.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("collectItem"), SortingOrder = GemOrder + 3, Size = Vector2.One });
            collect.SetActive(false);

            var sparks = engine.CreateObject("sparks", root);
            // The crash clip receives this array directly and so moves only the sparks of its own
            // gem.
            var sparkObjects = new GameObject[SparkCount];
            for (var i = 0; i < SparkCount; i++)
            {
                var spark = engine.CreateObject("spark", sparks);
                spark.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("spark"), SortingOrder = GemOrder + 4, Size = new Vector2(0.3f, 0.3f), Color = SparkColour(colour) });
                spark.SetActive(false);
                sparkObjects[i] = spark;
            }

            // Slightly smaller than the one-unit picture: gems one unit apart keep a gap of 0.1
            // between their boxes.
            root.AddComponent(new BoxCollider2D { Size = new Vector2(0.9f, 0.9f) });
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<Animator>().On("gemCrash", CrashClip(sparkObjects)).On("hint", HintClip);
            var gem = root.AddComponent<Gem>();
            // The layer is an index but the field takes a bit mask; index 8, for example, would
            // give 256.
            gem.blockingLayer = 1 << layer;
            gem.border = border;
            gem.collectItem = collect;
            return root;
        });
    }

    public static Template Cell(string name) => new(name, engine =>
    {
        var cell = engine.CreateObject(name);
        cell.AddComponent(new SpriteRenderer { Sprite = GameArt.Get(name), SortingOrder = CellOrder, Size = Vector2.One });
        return cell;
    });

    /// <summary>A slow, gentle swell that repeats until the player taps.</summary>
    private static readonly AnimationClip HintClip = new("hint", 1.1f, (go, t) =>
        go.Visual.Scale = 1f + (0.09f * MathF.Sin(MathF.PI * t)), loop: true);

    /// <summary>A pop and fade with sparks flying out; shorter than the 0.33 s the gem has left.</summary>
    private static AnimationClip CrashClip(GameObject[] sparks) => new("gemCrash", 0.3f, (go, t) =>
    {
        // Here t runs from 0 to 1 over the clip. The fade starts slowly because t is squared:
        // halfway through, alpha is still 0.75.
        go.Visual.Scale = 1f + (0.35f * AnimationClip.Evaluate(Ease.OutQuad, t));
        go.Visual.Alpha = 1f - (t * t);
        for (var i = 0; i < sparks.Length; i++)
        {
            var spark = sparks[i];
            spark.SetActive(t < 1f);
            // Six sparks leave 60 degrees apart; the added 0.4 radians, about 23 degrees, keeps
            // them off the axes.
            var angle = (i * MathF.Tau / sparks.Length) + 0.4f;
            var dist = 0.75f * AnimationClip.Evaluate(Ease.OutQuad, t);
            spark.Visual.Offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * dist;
            spark.Visual.Scale = 1f - (0.6f * t);
            spark.Visual.Alpha = 1f - t;
        }
    });

    /// <summary>
    /// Paler than the gem itself. Violet has no case of its own and takes the last one, as would
    /// any unknown colour.
    /// </summary>
    private static Color SparkColour(string colour) => colour switch
    {
        "red" => new Color(1f, 0.6f, 0.6f),
        "blue" => new Color(0.6f, 0.8f, 1f),
        "orange" => new Color(1f, 0.8f, 0.5f),
        "green" => new Color(0.6f, 1f, 0.6f),
        "yellow" => new Color(1f, 1f, 0.6f),
        _ => new Color(0.9f, 0.6f, 1f),
    };
}
