using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// What the board says back while it clears: the points of each broken group rising from where
/// it broke, and a callout when a cascade reaches its second pass and more. The labels are made
/// once and reused, so a cascade allocates nothing once they have all shown.
/// </summary>
public sealed class BoardFeedback : Behaviour
{
    public const int PoolSize = 10;
    public const float RiseSeconds = 0.75f;
    public const float CalloutSeconds = 1.1f;
    private const float BurstHeight = 2.1f;

    // The callout's line height, and the widest its words may be, in cells.
    private const float CalloutSize = 0.8f;
    private const float CalloutWidth = 5.4f;
    private const float PointsSize = 0.62f;

    /// <summary>Points a gem is worth; the rules add the same for each one.</summary>
    public const int PointsPerGem = 10;

    private static readonly string[] PointTexts = new string[64];
    private readonly TextLabel[] labels = new TextLabel[PoolSize];
    private readonly Animator[] animators = new Animator[PoolSize];
    // Room for a pass over a whole board, so that a big one does not grow them mid-cascade.
    private readonly List<Vector2> group = new(64);
    private readonly List<Vector2> left = new(64);
    public const int SparkPool = 12;
    public const float SparkSeconds = 0.55f;

    /// <summary>Sparks set off together land this far apart, so that the goal counts each one.</summary>
    public const float SparkGap = 0.09f;
    private readonly FlyingSpark[] sparks = new FlyingSpark[SparkPool];
    private int nextSpark;
    private double lastLanding;

    /// <summary>The goal icon on the level's display, which ticks as each spark reaches it.</summary>
    public Animator? goalIcon;
    private GameController? rules;
    private TextLabel? callout;
    private SpriteRenderer? burst;
    private Animator? calloutAnimator;
    private int next;

    /// <summary>Passes in a row that broke gems since the last swap or spell.</summary>
    public int Chain { get; private set; }

    public override void Start()
    {
        // The texts a cascade can show, made now rather than the first time each comes up.
        for (var n = 1; n < PointTexts.Length; n++)
        {
            PointsText(n * PointsPerGem);
        }
        for (var chain = 2; chain < CalloutTexts.Length; chain++)
        {
            CalloutText(chain);
        }
        for (var i = 0; i < PoolSize; i++)
        {
            var go = Engine.CreateObject("points");
            // Above the callout's burst, so a cascade's points still read over it.
            labels[i] = go.AddComponent(new TextLabel { Size = PointsSize, SortingOrder = BoardTemplates.GemOrder + 22, Outline = 0.12f, OutlineColor = new Color(0.2f, 0.04f, 0.22f, 0.95f), Shadow = new Color(0.05f, 0f, 0.1f, 0.5f) });
            animators[i] = go.AddComponent<Animator>().On("rise", RiseClip);
            go.SetActive(false);
        }
        for (var i = 0; i < SparkPool; i++)
        {
            var go = Engine.CreateObject("flyingSpark");
            go.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("spark"), Size = new Vector2(0.5f, 0.5f), SortingOrder = BoardTemplates.GemOrder + 19, Color = new Color(1f, 0.92f, 0.6f) });
            sparks[i] = go.AddComponent<FlyingSpark>();
            sparks[i].feedback = this;
            go.AddComponent<Animator>();
            go.SetActive(false);
        }
        var c = Engine.CreateObject("cascade");
        callout = c.AddComponent(new TextLabel
        {
            Size = CalloutSize,
            SortingOrder = BoardTemplates.GemOrder + 21,
            Color = new Color(1f, 0.88f, 0.4f),
            Shine = Color.White,
            Outline = 0.13f,
            OutlineColor = new Color(0.42f, 0.06f, 0.1f, 1f),
            Shadow = new Color(0.3f, 0.03f, 0.06f, 0.95f),
        });
        burst = Engine.CreateObject("burst", c).AddComponent(new SpriteRenderer { Sprite = GameArt.Get("burst"), SortingOrder = BoardTemplates.GemOrder + 20, Size = new Vector2(4f, BurstHeight) });
        calloutAnimator = c.AddComponent<Animator>().On("callout", CalloutClip);
        c.SetActive(false);
    }

    /// <summary>True while a label, the callout or a spark is still on its way.</summary>
    public bool Showing => Array.Exists(animators, a => a is { IsPlaying: true }) || calloutAnimator is { IsPlaying: true }
        || Array.Exists(sparks, s => s is not null && s.GameObject.ActiveSelf);

    /// <summary>A swap or a spell starts a new chain.</summary>
    public void StartChain() => Chain = 0;

    /// <summary>One pass broke these gems (their cells); a chain of two and more gets its callout at <paramref name="centre"/>.</summary>
    public void Pass(List<Vector2> cells, Vector2 centre)
    {
        if (cells.Count == 0 || labels[0] is null)
        {
            return;
        }
        Chain++;
        left.Clear();
        left.AddRange(cells);
        while (left.Count > 0)
        {
            TakeGroup();
            var sum = Vector2.Zero;
            foreach (var p in group)
            {
                sum += p;
            }
            Show(sum / group.Count, group.Count * PointsPerGem);
        }
        if (Chain >= 2 && callout is not null)
        {
            callout.Text = CalloutText(Chain);
            FitCallout(callout, burst!, Engine.TextMeasurer);
            callout.GameObject.Transform.Position = new Vector3(centre, 0f);
            callout.GameObject.SetActive(true);
            calloutAnimator!.SetTrigger("callout");
        }
    }

    /// <summary>
    /// A gem that counted toward the goal sends a spark from where it broke to the goal icon,
    /// whose count drops as it lands; with less motion asked for, the icon just ticks.
    /// </summary>
    public void Collected(Vector2 from)
    {
        if (sparks[0] is null || PrefManager.loadReduceMotion() || Engine.MainCamera is not { } cam)
        {
            goalIcon?.SetTrigger("tick");
            return;
        }
        var spark = sparks[nextSpark];
        nextSpark = (nextSpark + 1) % SparkPool;
        if (spark.GameObject.ActiveSelf)
        {
            // Every spark is in the air: the oldest lands now rather than never.
            SparkLanded();
        }
        rules ??= GetComponent<GameController>();
        rules?.questSparkFlying();
        spark.from = from;
        spark.to = GoalInWorld(cam);
        spark.GameObject.Transform.Position = new Vector3(from, 0f);
        spark.GameObject.SetActive(true);
        var now = Time.Now;
        var landing = Math.Max(now + SparkSeconds, lastLanding + SparkGap);
        lastLanding = landing;
        spark.GetComponent<Animator>()!.Play(FlyClip, (float)(landing - now - SparkSeconds));
    }

    /// <summary>Where the display's goal icon stands, in board units: the canvas fills the camera's view.</summary>
    private static Vector2 GoalInWorld(Camera cam)
    {
        var c = cam.Transform.Position;
        var height = cam.OrthographicSize * 2f;
        var width = height * cam.Aspect;
        var canvas = cam.Engine.UI.CanvasSize;
        var (x, y) = LevelHud.GoalIconOnCanvas(canvas.X);
        return new Vector2(c.X + (((x / canvas.X) - 0.5f) * width), c.Y + ((0.5f - (y / canvas.Y)) * height));
    }

    internal void SparkLanded()
    {
        goalIcon?.SetTrigger("tick");
        rules?.questLanded();
    }

    private static readonly AnimationClip FlyClip = new("fly", SparkSeconds, (go, t) =>
    {
        if (go.GetComponent<FlyingSpark>() is not { } s)
        {
            return;
        }
        // A curve that bows out to the side before it homes in.
        var e = AnimationClip.Evaluate(Ease.InQuad, t);
        var p = Vector2.Lerp(s.from, s.to, e) + new Vector2(MathF.Sin(MathF.PI * t) * -1.2f, MathF.Sin(MathF.PI * t) * 0.6f);
        go.Transform.Position = new Vector3(p, 0f);
        go.Visual.Scale = 1.2f - (0.5f * t);
        if (t >= 1f)
        {
            go.SetActive(false);
            s.feedback?.SparkLanded();
        }
    });

    /// <summary>
    /// Sizes the callout to its words in this language: long words are set smaller, so that
    /// they stay within the board, and the burst reaches past them at both ends.
    /// </summary>
    public static void FitCallout(TextLabel words, SpriteRenderer burst, ITextMeasurer measure)
    {
        const float probe = 100f;
        var width = measure.MeasureWidth(words.Text, probe, words.Bold) / probe;
        words.Size = CalloutSize * MathF.Min(1f, CalloutWidth / MathF.Max(0.01f, width * CalloutSize));
        burst.Size = new Vector2(MathF.Max(BurstHeight * 1.6f, (width * words.Size) + 1.3f), BurstHeight);
    }

    /// <summary>The callout's words: the chain's length in the current language.</summary>
    public static string CalloutText(int chain)
    {
        var key = chain switch
        {
            2 => "cascade_2",
            3 => "cascade_3",
            _ => "cascade_4",
        };
        var word = Lang.instance?.getString(key) ?? "";
        // Kept per length of chain, made again only when the language gives another word.
        if (chain >= 0 && chain < CalloutTexts.Length && CalloutTexts[chain] is { } known && ReferenceEquals(known.Word, word))
        {
            return known.Text;
        }
        var text = word.Length == 0 ? $"x{chain}" : $"{word} x{chain}";
        if (chain >= 0 && chain < CalloutTexts.Length)
        {
            CalloutTexts[chain] = new CalloutEntry(word, text);
        }
        return text;
    }

    private sealed record CalloutEntry(string Word, string Text);

    private static readonly CalloutEntry?[] CalloutTexts = new CalloutEntry?[16];

    /// <summary>Moves one group of touching cells from <see cref="left"/> into <see cref="group"/>.</summary>
    private void TakeGroup()
    {
        group.Clear();
        group.Add(left[^1]);
        left.RemoveAt(left.Count - 1);
        for (var i = 0; i < group.Count; i++)
        {
            for (var j = left.Count - 1; j >= 0; j--)
            {
                var d = Vector2.Abs(left[j] - group[i]);
                if (d.X + d.Y < 1.01f)
                {
                    group.Add(left[j]);
                    left.RemoveAt(j);
                }
            }
        }
    }

    private void Show(Vector2 at, int points)
    {
        var i = next;
        next = (next + 1) % PoolSize;
        var label = labels[i];
        label.Text = PointsText(points);
        // A group of five and more in deeper gold and bigger; both lit from above.
        var big = points >= 5 * PointsPerGem;
        label.Color = big ? new Color(1f, 0.68f, 0.16f) : new Color(1f, 0.86f, 0.36f);
        label.Shine = big ? new Color(1f, 0.93f, 0.55f) : new Color(1f, 0.98f, 0.85f);
        label.Size = big ? PointsSize * 1.3f : PointsSize;
        label.GameObject.Transform.Position = new Vector3(at, 0f);
        label.GameObject.SetActive(true);
        animators[i].SetTrigger("rise");
    }

    private static string PointsText(int points)
    {
        var n = points / PointsPerGem;
        if (n < PointTexts.Length)
        {
            return PointTexts[n] ??= $"+{points}";
        }
        return $"+{points}";
    }

    /// <summary>The points pop out past their size, settle, rise and fade.</summary>
    private static readonly AnimationClip RiseClip = new("rise", RiseSeconds, (go, t) =>
    {
        go.Visual.Offset = new Vector2(0f, 0.7f * AnimationClip.Evaluate(Ease.OutQuad, t));
        go.Visual.Scale = t switch
        {
            < 0.12f => float.Lerp(0.4f, 1.3f, AnimationClip.Evaluate(Ease.OutQuad, t / 0.12f)),
            < 0.26f => float.Lerp(1.3f, 1f, AnimationClip.Evaluate(Ease.InOutSine, (t - 0.12f) / 0.14f)),
            _ => 1f,
        };
        go.Visual.Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        if (t >= 1f)
        {
            go.SetActive(false);
        }
    });

    /// <summary>The callout bursts out over its words, rocks a little as it rises, and fades.</summary>
    private static readonly AnimationClip CalloutClip = new("callout", CalloutSeconds, (go, t) =>
    {
        go.Visual.Scale = t < 0.25f ? 0.3f + (0.7f * AnimationClip.Evaluate(Ease.OutBack, t / 0.25f)) : 1f;
        if (go.Transform.ChildCount > 0)
        {
            go.Transform.GetChild(0).GameObject.Visual.Rotation = t >= 1f ? 0f : 4f * MathF.Sin(MathF.Tau * 1.5f * t);
        }
        go.Visual.Offset = new Vector2(0f, 0.3f * t);
        go.Visual.Alpha = t < 0.7f ? 1f : 1f - ((t - 0.7f) / 0.3f);
        if (t >= 1f)
        {
            go.SetActive(false);
        }
    });
}

/// <summary>A pooled spark's flight: where from, where to, and who to tell on landing.</summary>
public sealed class FlyingSpark : Component
{
    public Vector2 from;
    public Vector2 to;
    public BoardFeedback? feedback;
}
