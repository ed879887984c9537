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

    /// <summary>How much bigger a hinted gem grows at a swell's crest, and stays once they end.</summary>
    public const float HintRise = 0.09f;

    /// <summary>Seconds of one swell of the hint.</summary>
    private const float HintSwell = 1.1f;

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

    /// <summary>Every gem template hands its broken gems' trees to any other: they differ only in what <see cref="DressGem"/> sets.</summary>
    private static readonly object GemTrees = new();

    public static Template Gem(string colour, bool round, bool marked = true)
    {
        var shape = round ? "round" : "quard";
        var name = $"gem_{colour}_{shape}";
        var sparkColour = SparkColour(colour);
        Sprite? picture = null;
        void Dress(GameObject root) => DressGem(root, name, colour, shape, picture ??= GameArt.Gem(colour, round, marked), sparkColour);
        return new Template(name, engine =>
        {
            var layer = Layers.NameToLayer(BoardManager.GemsLayerName);
            var root = engine.CreateObject(name);
            root.Layer = layer;
            root.AddComponent(new SpriteRenderer { SortingOrder = GemOrder, Size = Vector2.One });
            // The root's own parts first, side by side in memory (the animator's clips after them):
            // a board-wide pass reads them for every gem, and the pictures below would otherwise
            // stand between them.
            var sparkObjects = new GameObject[SparkCount];
            root.AddComponent(new BoxCollider2D { Size = new Vector2(0.9f, 0.9f) });
            root.AddComponent<Rigidbody2D>();
            var animator = root.AddComponent<Animator>();
            var gem = root.AddComponent<Gem>();
            animator.On("gemCrash", CrashClip(sparkObjects)).On("hint", HintClip)
                .On("gemLand", LandClip).On("gemSettle", SettleClip).On("gemLift", LiftClip).On("gemRefuse", RefuseClip);

            // The first child carries the shape; the gem picture has its shine built in, so it draws nothing.
            var light = engine.CreateObject("light", root);
            light.AddComponent(new SpriteRenderer { SortingOrder = GemOrder + 1, Size = Vector2.One });

            var border = engine.CreateObject("border", root);
            border.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("border"), SortingOrder = GemOrder + 2, Size = Vector2.One });

            var collect = engine.CreateObject("collectItem", root);
            collect.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("collectItem"), SortingOrder = GemOrder + 3, Size = Vector2.One });

            var sparks = engine.CreateObject("sparks", root);
            for (var i = 0; i < SparkCount; i++)
            {
                var spark = engine.CreateObject("spark", sparks);
                spark.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("spark"), SortingOrder = GemOrder + 4, Size = new Vector2(0.3f, 0.3f) });
                sparkObjects[i] = spark;
            }

            gem.blockingLayer = 1 << layer;
            gem.border = border;
            gem.collectItem = collect;
            Dress(root);
            return root;
        }, Dress, GemTrees);
    }

    /// <summary>
    /// Makes a gem's tree the gem of this colour and cut, as it is when built: what the
    /// templates differ in and all that a gem's life changes. A broken gem's tree is handed out
    /// again for a replacement, of whatever colour (a cascade then builds none), after this and
    /// the engine's own renewal (numbers, lists, drawing state).
    /// </summary>
    private static void DressGem(GameObject root, string name, string colour, string shape, Sprite picture, Color sparkColour)
    {
        root.Name = name;
        root.Tag = colour;
        root.GetComponent<SpriteRenderer>()!.Sprite = picture;
        var gem = root.GetComponent<Gem>()!;
        // The first child carries the shape, and is hidden when the gem breaks.
        var first = root.Transform.GetChild(0).GameObject;
        first.Tag = shape;
        first.GetComponent<SpriteRenderer>()!.Enabled = true;
        gem.border!.SetActive(false);
        gem.collectItem!.SetActive(false);
        var sparks = root.Transform.Find("sparks")!;
        for (var i = 0; i < sparks.ChildCount; i++)
        {
            var spark = sparks.GetChild(i).GameObject;
            spark.SetActive(false);
            spark.GetComponent<SpriteRenderer>()!.Color = sparkColour;
        }
        root.GetComponent<Collider2D>()!.Enabled = true;
        root.GetComponent<Animator>()!.Stop();
        gem.Renew();
    }

    public static Template Cell(string name) => new(name, engine =>
    {
        var cell = engine.CreateObject(name);
        cell.AddComponent(new SpriteRenderer { Sprite = GameArt.Get(name), SortingOrder = CellOrder, Size = Vector2.One });
        return cell;
    });

    /// <summary>
    /// Three slow, gentle swells, the last held at its crest: the pair stays marked until the
    /// player taps, and a board left alone comes to rest instead of redrawing forever.
    /// </summary>
    private static readonly AnimationClip HintClip = new("hint", 2.5f * HintSwell, (go, t) =>
        go.Visual.Scale = 1f + (HintRise * MathF.Sin(MathF.PI * (t * 2.5f % 1f))));

    /// <summary>The picked gem grows to its lifted size with a little overshoot, and stays there.</summary>
    // A clip that cuts a landing short also ends its squash.
    private static readonly AnimationClip LiftClip = new("gemLift", 0.16f, (go, t) =>
    {
        go.Visual.Scale = 1f + ((Game.Gem.LiftScale - 1f) * AnimationClip.Evaluate(Ease.OutBack, t));
        go.Visual.Stretch = Vector2.One;
    });

    /// <summary>A quick head shake: side to side three times, dying away; the lifted size is kept.</summary>
    private static readonly AnimationClip RefuseClip = new("gemRefuse", 0.3f, (go, t) =>
    {
        go.Visual.Offset = new Vector2(t >= 1f ? 0f : MathF.Sin(MathF.Tau * 3f * t) * (1f - t) * 0.09f, 0f);
        go.Visual.Stretch = Vector2.One;
    });

    /// <summary>
    /// A landing: the gem dips into its cell wider and shorter, springs a little above it taller
    /// and narrower, and settles.
    /// </summary>
    private static readonly AnimationClip LandClip = new("gemLand", 0.2f, (go, t) =>
    {
        var b = Bounce(t);
        var stretch = new Vector2(1f - (b * 0.14f), 1f + (b * 0.14f));
        go.Visual.Stretch = stretch;
        go.Visual.Offset = InsideFrame(go.Transform.Position, new Vector2(0f, b * 0.09f), stretch);
    });

    /// <summary>
    /// The offset that keeps a squashed gem's body inside the board's frame: at rest the body
    /// just meets the frame's inner edge, so in the outer columns and the bottom row the gem
    /// squashes against the frame instead of into it.
    /// </summary>
    private static Vector2 InsideFrame(Vector3 at, Vector2 offset, Vector2 stretch)
    {
        // Unsquashed, the gem is where it was drawn to be (rounding must not nudge it off its cell at rest).
        if (Temp.curCol < 1 || stretch == Vector2.One)
        {
            return offset;
        }
        var body = Art.GemArt.Radius / Art.GemArt.Size;
        var edge = 0.5f - Art.BoardArt.Frame;
        var left = 1f - edge + (body * stretch.X);
        var right = MathF.Max(left, Temp.curCol + edge - (body * stretch.X));
        var floor = 1f - edge + (body * stretch.Y);
        return new Vector2(Math.Clamp(at.X + offset.X, left, right) - at.X, MathF.Max(at.Y + offset.Y, floor) - at.Y);
    }

    private static readonly AnimationClip SettleClip = new("gemSettle", 0.14f, (go, t) =>
        go.Visual.Offset = new Vector2(0f, Bounce(t) * 0.04f));

    /// <summary>Down, up past the rest and back to it: a damped half wave, zero at both ends.</summary>
    private static float Bounce(float t) => t >= 1f ? 0f : -MathF.Sin(MathF.Tau * t) * (1f - t);

    /// <summary>A pop and fade with sparks flying out; shorter than the 0.33 s the gem has left.</summary>
    private static AnimationClip CrashClip(GameObject[] sparks) => new("gemCrash", 0.3f, (go, t) =>
    {
        go.Visual.Scale = 1f + (0.35f * AnimationClip.Evaluate(Ease.OutQuad, t));
        go.Visual.Alpha = 1f - (t * t);
        go.Visual.Offset = Vector2.Zero;
        go.Visual.Stretch = Vector2.One;
        for (var i = 0; i < sparks.Length; i++)
        {
            var spark = sparks[i];
            spark.SetActive(t < 1f);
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
