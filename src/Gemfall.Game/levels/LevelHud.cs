using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The pictures of the level's heads-up card; any left null draws as a plain shape.</summary>
public sealed class LevelHudArt
{
    public Sprite? card;
    public Sprite? star;
    public Sprite? timeSprite;
    public Sprite? stepSprite;
    public Sprite? collectSprite;
    public Sprite? pointsSprite;
    public Sprite? heartSprite;
    public Sprite? doneSprite;

    /// <summary>Goal gems: 0 a gem tinted with the goal colour, 1 the "quard" cut, 2 the "round" cut.</summary>
    public Sprite[] gemSpriteArr = [];
}

/// <summary>
/// The card under the level's top bar: the score with its three stars, the goal icon and
/// count, and the limit icon with the moves or seconds left.
/// </summary>
public static class LevelHud
{
    /// <summary>Alpha of a star not yet earned: visible as a slot, never fully opaque.</summary>
    public const float DimStarAlpha = 0.25f;

    public const float StarPopSeconds = 0.45f;

    /// <summary>The goal's count and tick once the goal is met.</summary>
    public static readonly Color GoalMetColor = new(0.45f, 1f, 0.5f);

    private const float CardTop = 190f;
    private const float CardHeight = 300f;

    /// <summary>Builds the card under the canvas and wires the controller's texts, icons, stars and sprites.</summary>
    public static GameObject Build(Engine engine, GameObject canvas, GameController gc, LevelHudArt? art = null)
    {
        art ??= new LevelHudArt();
        gc.timeSprite = art.timeSprite;
        gc.stepSprite = art.stepSprite;
        gc.collectSprite = art.collectSprite;
        gc.pointsSprite = art.pointsSprite;
        gc.heartSprite = art.heartSprite;
        gc.gemSpriteArr = art.gemSpriteArr;

        var card = engine.CreateObject("LevelCard", canvas);
        var cardRect = card.AddComponent<RectTransform>();
        cardRect.AnchorMin = new Vector2(0f, 1f);
        cardRect.AnchorMax = new Vector2(1f, 1f);
        cardRect.Pivot = new Vector2(0.5f, 1f);
        // Stretched across with a margin, a fixed height below the top bar.
        cardRect.OffsetMin = new Vector2(40f, 0f);
        cardRect.OffsetMax = new Vector2(-40f, 0f);
        cardRect.Size = new Vector2(0f, CardHeight);
        cardRect.AnchoredPosition = new Vector2(0f, -CardTop);
        var cardImage = card.AddComponent<UIImage>();
        cardImage.Sprite = art.card;
        cardImage.Color = art.card is null ? new Color(0.09f, 0.12f, 0.25f, 0.92f) : Color.White;

        // Three columns: score and stars, goal, limit.
        var scoreColumn = Column(engine, card, "ScoreColumn", 0f, 0.44f);
        gc.scoreText = Text(engine, scoreColumn, "ScoreText", new Vector2(0.5f, 0.68f), new Vector2(400f, 120f), 84f);
        gc.scoreText.Text = "0";
        gc.scoreBar = Bar(engine, scoreColumn);
        gc.star1 = Star(engine, scoreColumn, "Star1", -120f, art.star);
        gc.star2 = Star(engine, scoreColumn, "Star2", 0f, art.star);
        gc.star3 = Star(engine, scoreColumn, "Star3", 120f, art.star);

        var goalColumn = Column(engine, card, "GoalColumn", 0.44f, 0.72f);
        Caption(engine, goalColumn, "GoalLabel", PanelKit.Text("goal"));
        gc.questIcon = Icon(engine, goalColumn, "QuestIcon");
        gc.questText = Text(engine, goalColumn, "QuestText", new Vector2(0.5f, 0.22f), new Vector2(260f, 100f), 68f);
        gc.questDone = Done(engine, gc.questIcon.GameObject, art.doneSprite);
        var tick = gc.questIcon.GameObject.AddComponent<Animator>().On("tick", TickClip);
        if (gc.GetComponent<BoardFeedback>() is { } feedback)
        {
            feedback.goalIcon = tick;
        }

        var limitColumn = Column(engine, card, "LimitColumn", 0.72f, 1f);
        gc.counterLabel = Caption(engine, limitColumn, "LimitLabel", "");
        gc.counterIcon = Icon(engine, limitColumn, "CounterIcon");
        gc.counterText = Text(engine, limitColumn, "CounterText", new Vector2(0.5f, 0.22f), new Vector2(260f, 100f), 68f);
        return card;
    }

    /// <summary>
    /// The "setStar" clip: the star's image goes from dim to alpha exactly 1 with a small pop.
    /// The level rules read that alpha to know the star is lit, so it is the image colour that
    /// fades, not the drawing alpha.
    /// </summary>
    public static AnimationClip StarClip(float fromAlpha = DimStarAlpha) =>
        new(GameController.StarTrigger, StarPopSeconds, (go, t) =>
        {
            if (go.GetComponent<UIImage>() is { } image)
            {
                // The fade ends early and the pop carries on; the last frame pins the alpha at 1.
                var fade = AnimationClip.Evaluate(Ease.OutQuad, Math.Clamp(t * 1.6f, 0f, 1f));
                image.Color = image.Color.WithAlpha(t >= 1f ? 1f : fromAlpha + ((1f - fromAlpha) * fade));
            }
            go.Visual.Scale = 1f + (0.35f * MathF.Sin(MathF.PI * t));
        });

    /// <summary>The goal icon's middle on the 1080 x 1920 canvas, measured from the top left.</summary>
    public static (float X, float Y) GoalIconOnCanvas(float canvasWidth) =>
        (CardSide + ((canvasWidth - (2f * CardSide)) * 0.58f), CardTop + (CardHeight * (1f - 0.64f)));

    private const float CardSide = 40f;

    /// <summary>A goal gem arriving: the icon jumps up a little and back.</summary>
    private static readonly AnimationClip TickClip = new("tick", 0.2f, (go, t) =>
        go.Visual.Scale = 1f + (0.22f * MathF.Sin(MathF.PI * t)));

    /// <summary>The limit's count in its last moves or seconds.</summary>
    public static readonly Color WarningColor = new(1f, 0.42f, 0.32f);

    /// <summary>Moves or seconds left from which the limit shows its warning look.</summary>
    public const int WarningMoves = 5;
    public const int WarningSeconds = 10;

    private const float BarWidth = 330f;

    /// <summary>Fills the score bar to this share of the top score.</summary>
    public static void SetProgress(RectTransform? fill, float share)
    {
        if (fill is not null)
        {
            var w = BarWidth * Math.Clamp(share, 0f, 1f);
            // Below its rounded ends' width the fill would turn inside out.
            fill.GameObject.SetActive(w >= 24f);
            fill.Size = new Vector2(MathF.Max(24f, w), fill.Size.Y);
        }
    }

    /// <summary>A pill across the score column that fills as the score climbs toward the top score.</summary>
    private static RectTransform Bar(Engine engine, GameObject column)
    {
        _ = engine;
        var track = Bar(column, Vector2.Zero);
        var rect = track.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0.5f, 0.47f);
        rect.AnchorMax = new Vector2(0.5f, 0.47f);
        return track;
    }

    /// <summary>A progress pill centred at pos in its parent; the fill is returned for <see cref="SetProgress"/>.</summary>
    public static RectTransform Bar(GameObject parent, Vector2 pos)
    {
        var engine = parent.Engine;
        var track = engine.CreateObject("ScoreBar", parent);
        var rect = track.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = pos;
        rect.Size = new Vector2(BarWidth + 12f, 36f);
        var bg = track.AddComponent<UIImage>();
        bg.Sprite = GameArt.Get("pill");
        bg.Color = new Color(0.05f, 0.06f, 0.16f, 0.9f);
        var fill = engine.CreateObject("Fill", track);
        var fr = fill.AddComponent<RectTransform>();
        fr.AnchorMin = new Vector2(0f, 0.5f);
        fr.AnchorMax = new Vector2(0f, 0.5f);
        fr.Pivot = new Vector2(0f, 0.5f);
        fr.AnchoredPosition = new Vector2(6f, 0f);
        fr.Size = new Vector2(24f, 26f);
        fill.AddComponent<UIImage>().Sprite = GameArt.Get("bar_fill");
        fill.SetActive(false);
        return fr;
    }

    private static UIText Caption(Engine engine, GameObject column, string name, string text)
    {
        var go = engine.CreateObject(name, column);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.9f);
        rect.AnchorMax = new Vector2(0.5f, 0.9f);
        rect.Size = new Vector2(260f, 46f);
        var t = go.AddComponent<UIText>();
        t.FontSize = 44f;
        t.Bold = false;
        t.Color = new Color(0.8f, 0.86f, 1f);
        t.Shadow = null;
        t.Text = text;
        return t;
    }

    private static GameObject Column(Engine engine, GameObject card, string name, float from, float to)
    {
        var column = engine.CreateObject(name, card);
        var rect = column.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        return column;
    }

    private static UIText Text(Engine engine, GameObject parent, string name, Vector2 anchor, Vector2 size, float fontSize)
    {
        var go = engine.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Size = size;
        var text = go.AddComponent<UIText>();
        text.FontSize = fontSize;
        text.Color = Color.White;
        return Cards.Headline(text);
    }

    private static UIImage Icon(Engine engine, GameObject parent, string name)
    {
        var go = engine.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.64f);
        rect.AnchorMax = new Vector2(0.5f, 0.64f);
        rect.Size = new Vector2(120f, 120f);
        var image = go.AddComponent<UIImage>();
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A green tick on a dark disc at the goal icon's lower right corner, hidden until the goal is met.</summary>
    private static GameObject Done(Engine engine, GameObject icon, Sprite? tick)
    {
        var go = engine.CreateObject("QuestDone", icon);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(1f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-6f, 10f);
        rect.Size = new Vector2(76f, 76f);
        var disc = go.AddComponent<UIImage>();
        disc.Sprite = GameArt.Get("button_round");
        disc.Color = new Color(0.05f, 0.3f, 0.12f);
        var mark = engine.CreateObject("Tick", go);
        var markRect = mark.AddComponent<RectTransform>();
        markRect.AnchorMin = Vector2.Zero;
        markRect.AnchorMax = Vector2.One;
        markRect.OffsetMin = new Vector2(12f, 12f);
        markRect.OffsetMax = new Vector2(-12f, -12f);
        var image = mark.AddComponent<UIImage>();
        image.Sprite = tick;
        image.Color = GoalMetColor;
        image.PreserveAspect = true;
        go.SetActive(false);
        return go;
    }

    private static UIImage Star(Engine engine, GameObject parent, string name, float x, Sprite? sprite)
    {
        var go = engine.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.24f);
        rect.AnchorMax = new Vector2(0.5f, 0.24f);
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.Size = new Vector2(100f, 100f);
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = new Color(1f, 0.84f, 0.3f, DimStarAlpha);
        go.AddComponent<Animator>().On(GameController.StarTrigger, StarClip());
        return image;
    }
}
