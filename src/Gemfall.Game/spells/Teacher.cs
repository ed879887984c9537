using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The lessons of the tutorial levels: a modal card that holds the level while it is shown and
/// turns one page per tap. Level 2 walks through the spells, ringing each button in turn, and
/// closes with two pages; level 4 has one page about the bonus round.
/// </summary>
public sealed class Teacher : Behaviour
{
    public const int SpellLessonLevel = 2;
    public const int BonusLessonLevel = 4;

    /// <summary>The bonus lesson's one page: past the spell lesson's last, so the next tap ends it.</summary>
    private static readonly int BonusPage = Spells.All.Length + 4;

    private static readonly Color Shade = new(0.02f, 0.03f, 0.1f, 0.72f);
    private static readonly Color TooltipColor = new(1f, 0.86f, 0.45f);

    /// <summary>The rings around the spell buttons, in the order of <see cref="Spells.All"/>.</summary>
    public readonly GameObject?[] rings = new GameObject?[Spells.All.Length];

    public GameObject? roundDG { get => rings[0]; set => rings[0] = value; }
    public GameObject? roundDC { get => rings[1]; set => rings[1] = value; }
    public GameObject? roundDR { get => rings[2]; set => rings[2] = value; }
    public GameObject? roundDQ { get => rings[3]; set => rings[3] = value; }
    public GameObject? shadowPanel1;
    public GameObject? shadowPanel3;
    public UIText? title;
    public UIText? description;
    public UIText? tooltip;
    public int lesson = 1;

    /// <summary>The spells whose buttons the rings sit around.</summary>
    public Buffs? buffs;

    public GameObject? card;
    private GameObject? shadeAbove;
    private GameObject? shadeBelow;

    public override void Start()
    {
        PlayHolds.Hold(this);
        SetText(tooltip, "lesson_tooltip");
        if (Temp.currentLevel == SpellLessonLevel)
        {
            GameObject.SetActive(true);
            shadowPanel1?.SetActive(true);
            SetText(title, "buff");
            SetText(description, "lesson_desc_1");
            // Over the board, clear of the spell row the rings point at.
            card?.Place(Anchors.Center, new Vector2(0f, 140f), card.EnsureRect().Size);
        }
        else if (Temp.currentLevel == BonusLessonLevel)
        {
            GameObject.SetActive(true);
            shadowPanel3?.SetActive(true);
            SetText(title, "lesson_title_bonus");
            SetText(description, "lesson_desc_8");
            lesson = BonusPage;
        }
        else
        {
            // Opened on a level without a lesson: nothing to teach, so the level must not wait.
            Log.Error($"Level {Temp.currentLevel} has no lesson; the lesson panel closes.");
            Finish();
            return;
        }
        FollowButtons();
    }

    private bool IsTopCard() => Engine.UI.TopModalPanel is not { } top || top.GameObject == GameObject;

    public override void Update()
    {
        // The card is modal, so the press belongs to the interface and the world never sees it;
        // the panel reads the raw press. The tap that ends the lesson thus never reaches the board.
        // A card over the lesson (the terms on a first run) takes its own presses.
        if (Input.PointerPressed && IsTopCard())
        {
            nextLesson();
        }
        if (GameObject.ActiveSelf)
        {
            FollowButtons();
        }
    }

    /// <summary>Turns to the next page; after the last one the level is released and the panel closes.</summary>
    public void nextLesson()
    {
        var l = lesson;
        lesson = l + 1;
        var n = Spells.All.Length;
        if (l <= n)
        {
            // A page per spell, its button ringed.
            SetText(description, Spells.All[l - 1].Lesson);
            rings[l - 1]?.SetActive(true);
            if (l > 1)
            {
                rings[l - 2]?.SetActive(false);
            }
        }
        else if (l == n + 1)
        {
            SetText(description, "lesson_desc_6");
            rings[n - 1]?.SetActive(false);
        }
        else if (l == n + 2)
        {
            SetText(description, "lesson_desc_7");
        }
        else
        {
            Finish();
        }
    }

    /// <summary>Closes the lesson and gives the level its play.</summary>
    public void Finish()
    {
        PlayHolds.Release(this);
        GameObject.SetActive(false);
    }

    /// <summary>Builds the lesson panel under the canvas, inactive until the level rules open it.</summary>
    public static GameObject Build(Engine engine, GameObject canvas, Buffs? buffs)
    {
        var root = UIFactory.Stretch(canvas, "TeacherPanel");
        // The shading panels do the dimming, so that the spell row can stay lit.
        root.AddComponent<UIModal>().Dim = new Color(0f, 0f, 0f, 0f);
        var teacher = root.AddComponent<Teacher>();
        teacher.buffs = buffs;

        var lessonShade = UIFactory.Stretch(root, "shadowPanel1");
        teacher.shadeAbove = UIFactory.Image(lessonShade, "above", null, Shade).GameObject;
        teacher.shadeBelow = UIFactory.Image(lessonShade, "below", null, Shade).GameObject;
        lessonShade.SetActive(false);
        teacher.shadowPanel1 = lessonShade;

        var bonusShade = UIFactory.Image(root, "shadowPanel3", null, Shade).GameObject;
        bonusShade.SetActive(false);
        teacher.shadowPanel3 = bonusShade;

        foreach (var spell in Spells.All)
        {
            teacher.rings[spell.Index] = Ring(root, spell.Ring);
        }

        var card = UIFactory.Anchored(root, "Card", Anchors.Center, Vector2.Zero, new Vector2(920f, 600f));
        var cardImage = card.AddComponent<UIImage>();
        var cardSprite = GameArt.Get("card");
        cardImage.Sprite = cardSprite;
        cardImage.RaycastTarget = true;
        teacher.card = card;

        teacher.title = UIFactory.Text(card, "title", "", 60f, Cards.Title);
        // In the title band the card picture carries, like every other card.
        teacher.title.GameObject.Place(Anchors.Top, new Vector2(0f, -Cards.BandTop), new Vector2(760f, Cards.BandHeight));
        teacher.description = Cards.Prose(UIFactory.Text(card, "description", "", 50f, wrap: true));
        teacher.description.GameObject.Fill(60f, 130f, 60f, 160f);
        teacher.tooltip = Cards.Prose(UIFactory.Text(card, "tooltip", "", 38f, TooltipColor));
        teacher.tooltip.GameObject.Place(Anchors.Bottom, new Vector2(0f, 40f), new Vector2(820f, 70f));

        root.SetActive(false);
        return root;
    }

    private static GameObject Ring(GameObject root, string name)
    {
        var ring = UIFactory.Image(root, name, SpellArt.LessonRing).GameObject;
        ring.Place(Anchors.BottomLeft, Vector2.Zero, new Vector2(200f, 200f), Anchors.Center);
        ring.SetActive(false);
        return ring;
    }

    private void SetText(UIText? text, string key)
    {
        if (text is not null)
        {
            text.Text = Lang.instance?.getString(key) ?? "";
        }
    }

    /// <summary>
    /// The buttons are in the world and the rings and shades in the interface, so their places
    /// are worked out through the camera every frame: the window may have been resized.
    /// </summary>
    private void FollowButtons()
    {
        if (Engine.MainCamera is not { } cam)
        {
            return;
        }
        var ui = Engine.UI;
        var ppu = cam.PixelsPerUnit / MathF.Max(ui.Scale, 1e-6f);
        var ringSize = new Vector2(Buffs.ButtonSize * 1.5f * ppu);
        var pulse = 1f + (0.06f * MathF.Sin((float)Time.Now * 5f));
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < rings.Length; i++)
        {
            if (buffs?.buttons[i] is not { } button)
            {
                continue;
            }
            var ring = rings[i];
            var at = ui.ScreenToCanvas(cam.WorldToScreen(button.Transform.Position));
            low = MathF.Min(low, at.Y - (ringSize.Y / 2f));
            high = MathF.Max(high, at.Y + (ringSize.Y / 2f));
            if (ring is not null)
            {
                ring.Place(Anchors.BottomLeft, at, ringSize, Anchors.Center);
                ring.Visual.Scale = pulse;
            }
        }
        if (low > high || shadeAbove is null || shadeBelow is null)
        {
            return;
        }
        var height = ui.CanvasSize.Y;
        low = Math.Clamp(low, 0f, height);
        high = Math.Clamp(high, low, height);
        shadeBelow.Place(Anchors.Bottom, Vector2.Zero, new Vector2(ui.CanvasSize.X, low));
        shadeAbove.Place(Anchors.Top, Vector2.Zero, new Vector2(ui.CanvasSize.X, height - high));
        Engine.RedrawRequested = true;
    }
}
