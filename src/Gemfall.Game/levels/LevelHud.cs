using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The pictures of the level's heads-up card; any left null draws as a plain shape.</summary>
public sealed class LevelHudArt
{
    public Sprite? card;
    public Sprite? star;

    /// <summary>The slot a star sits in on the score bar until it is earned.</summary>
    public Sprite? starSlot;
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

    /// <summary>The same for a star with its slot drawn behind it, which shows the place.</summary>
    public const float SlotStarAlpha = 0.14f;

    public const float StarPopSeconds = 0.45f;

    /// <summary>The goal's count and tick once the goal is met.</summary>
    public static readonly Color GoalMetColor = new(0.45f, 1f, 0.5f);

    private const float CardTop = 190f;
    private const float CardHeight = 300f;

    // Heights on the card, as shares of it from the bottom: the columns' icons and numbers, and the score bar below them.
    private const float IconY = 0.67f;
    private const float IconSize = 104f;
    private const float NumberY = 0.4f;
    private const float BarY = 0.155f;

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

        // Three columns over the score bar, which runs the card's width with the stars at their scores.
        var scoreColumn = Column(engine, card, "ScoreColumn", 0f, 0.44f);
        Caption(engine, scoreColumn, "ScoreLabel", PanelKit.Text("hud_score"));
        gc.scoreText = Text(engine, scoreColumn, "ScoreText", new Vector2(0.5f, 0.56f), new Vector2(400f, 120f), 100f);
        gc.scoreText.Text = "0";
        gc.scoreBar = Bar(card, Vector2.Zero, ScoreBarWidth, ScoreBarHeight);
        var track = gc.scoreBar.GameObject.Transform.Parent!.GameObject;
        var trackRect = track.GetComponent<RectTransform>()!;
        trackRect.AnchorMin = new Vector2(0.5f, BarY);
        trackRect.AnchorMax = new Vector2(0.5f, BarY);
        var move = new Func<bool>(() => gc.starsPop);
        gc.star1 = Star(engine, track, "Star1", art, move);
        gc.star2 = Star(engine, track, "Star2", art, move);
        gc.star3 = Star(engine, track, "Star3", art, move);

        var goalColumn = Column(engine, card, "GoalColumn", 0.44f, 0.72f);
        Caption(engine, goalColumn, "GoalLabel", PanelKit.Text("goal"));
        gc.questIcon = Icon(engine, goalColumn, "QuestIcon");
        gc.questText = Text(engine, goalColumn, "QuestText", new Vector2(0.5f, NumberY), new Vector2(260f, 100f), 68f);
        gc.questDone = Done(engine, gc.questIcon.GameObject, art.doneSprite);
        var tick = gc.questIcon.GameObject.AddComponent<Animator>().On("tick", TickClip);
        if (gc.GetComponent<BoardFeedback>() is { } feedback)
        {
            feedback.goalIcon = tick;
        }

        var limitColumn = Column(engine, card, "LimitColumn", 0.72f, 1f);
        gc.counterLabel = Caption(engine, limitColumn, "LimitLabel", "");
        gc.counterIcon = Icon(engine, limitColumn, "CounterIcon");
        gc.counterText = Text(engine, limitColumn, "CounterText", new Vector2(0.5f, NumberY), new Vector2(260f, 100f), 68f);
        return card;
    }

    /// <summary>
    /// The "setStar" clip: the star's image goes from dim to alpha exactly 1 with a small pop
    /// (only the fade while <paramref name="pop"/> says no). The level rules read that alpha to
    /// know the star is lit, so it is the image colour that fades, not the drawing alpha.
    /// </summary>
    public static AnimationClip StarClip(float fromAlpha = DimStarAlpha, Func<bool>? pop = null) =>
        new(GameController.StarTrigger, StarPopSeconds, (go, t) =>
        {
            if (go.GetComponent<UIImage>() is { } image)
            {
                // The fade ends early and the pop carries on; the last frame pins the alpha at 1.
                var fade = AnimationClip.Evaluate(Ease.OutQuad, Math.Clamp(t * 1.6f, 0f, 1f));
                image.Color = image.Color.WithAlpha(t >= 1f ? 1f : fromAlpha + ((1f - fromAlpha) * fade));
            }
            // Sin(pi) is not quite 0 in floats: the last frame leaves the scale at exactly 1.
            go.Visual.Scale = t < 1f && (pop is null || pop()) ? 1f + (0.35f * MathF.Sin(MathF.PI * t)) : 1f;
        });

    /// <summary>Puts a star of the score bar where the fill stands at its score, given as a share of the top score.</summary>
    public static void PlaceStar(RectTransform? fill, UIImage? star, float share)
    {
        if (fill is not null && star?.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } slot)
        {
            slot.AnchoredPosition = new Vector2(BarInset + (FillWidth(fill) * Math.Clamp(share, 0f, 1f)), 0f);
        }
    }

    /// <summary>The goal icon's middle on the 1080 x 1920 canvas, measured from the top left.</summary>
    public static (float X, float Y) GoalIconOnCanvas(float canvasWidth) =>
        (CardSide + ((canvasWidth - (2f * CardSide)) * 0.58f), CardTop + (CardHeight * (1f - IconY)));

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
    private const float BarInset = 6f;

    /// <summary>The display's score bar: long and thick enough to read from the first points, with room for its stars.</summary>
    private const float ScoreBarWidth = 880f;
    private const float ScoreBarHeight = 44f;

    /// <summary>Fills a bar to this share; a fill too short for its rounded ends is hidden.</summary>
    public static void SetProgress(RectTransform? fill, float share)
    {
        if (fill is not null)
        {
            var w = FillWidth(fill) * Math.Clamp(share, 0f, 1f);
            // Below its rounded ends' width the fill would turn inside out.
            var least = fill.Size.Y;
            fill.GameObject.SetActive(share > 0f);
            fill.Size = new Vector2(MathF.Max(least, w), fill.Size.Y);
        }
    }

    /// <summary>How long a bar's fill is when full: its track less the inset at both ends.</summary>
    private static float FillWidth(RectTransform fill) =>
        (fill.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Size.X ?? (BarWidth + (2f * BarInset))) - (2f * BarInset);

    /// <summary>A progress pill centred at pos in its parent; the fill is returned for <see cref="SetProgress"/>.</summary>
    public static RectTransform Bar(GameObject parent, Vector2 pos, float width = BarWidth, float height = 36f)
    {
        var engine = parent.Engine;
        var track = engine.CreateObject("ScoreBar", parent);
        var rect = track.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = pos;
        rect.Size = new Vector2(width + (2f * BarInset), height);
        var bg = track.AddComponent<UIImage>();
        bg.Sprite = GameArt.Get("pill");
        bg.Color = new Color(0.05f, 0.06f, 0.16f, 0.9f);
        var fill = engine.CreateObject("Fill", track);
        var fr = fill.AddComponent<RectTransform>();
        fr.AnchorMin = new Vector2(0f, 0.5f);
        fr.AnchorMax = new Vector2(0f, 0.5f);
        fr.Pivot = new Vector2(0f, 0.5f);
        fr.AnchoredPosition = new Vector2(BarInset, 0f);
        fr.Size = new Vector2(height - 10f, height - 10f);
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
        rect.AnchorMin = new Vector2(0.5f, IconY);
        rect.AnchorMax = new Vector2(0.5f, IconY);
        rect.Size = new Vector2(IconSize, IconSize);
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

    /// <summary>A star on the score bar in its slot, placed by <see cref="PlaceStar"/>; it pops when earned while <paramref name="pop"/> says so.</summary>
    private static UIImage Star(Engine engine, GameObject track, string name, LevelHudArt art, Func<bool> pop)
    {
        var go = engine.CreateObject(name, track);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Size = new Vector2(96f, 96f);
        var slot = go.AddComponent<UIImage>();
        slot.Sprite = art.starSlot;
        slot.PreserveAspect = true;
        var star = engine.CreateObject("Lit", go);
        var starRect = star.AddComponent<RectTransform>();
        starRect.AnchorMin = Vector2.Zero;
        starRect.AnchorMax = Vector2.One;
        var image = star.AddComponent<UIImage>();
        image.Sprite = art.star;
        image.PreserveAspect = true;
        image.Color = new Color(1f, 0.84f, 0.3f, SlotStarAlpha);
        star.AddComponent<Animator>().On(GameController.StarTrigger, StarClip(SlotStarAlpha, pop));
        return image;
    }
}
