using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The lessons of the tutorial levels: a modal card that holds the level while it is shown and
/// turns one page per tap. Level 2 walks through the four spells, ringing each button in turn;
/// level 4 has one page about the bonus round.
/// </summary>
public sealed class Teacher : Behaviour
{
    public const int SpellLessonLevel = 2;
    public const int BonusLessonLevel = 4;

    private static readonly Color Shade = new(0.02f, 0.03f, 0.1f, 0.72f);
    private static readonly Color TooltipColor = new(1f, 0.86f, 0.45f);

    public GameObject? roundDG;
    public GameObject? roundDC;
    public GameObject? roundDR;
    public GameObject? roundDQ;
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
    private (GameObject? Button, GameObject? Ring)[] pairs = [];

    public override void Start()
    {
        PlayHolds.Hold(this);
        if (buffs is not null)
        {
            pairs = [(buffs.destroyGem, roundDG), (buffs.destroyColor, roundDC), (buffs.destroyRound, roundDR), (buffs.destroyQuard, roundDQ)];
        }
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
            lesson = 8;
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
        switch (l)
        {
            case 1:
                SetText(description, "lesson_desc_2");
                roundDG?.SetActive(true);
                break;
            case 2:
                SetText(description, "lesson_desc_3");
                roundDC?.SetActive(true);
                roundDG?.SetActive(false);
                break;
            case 3:
                SetText(description, "lesson_desc_4");
                roundDR?.SetActive(true);
                roundDC?.SetActive(false);
                break;
            case 4:
                SetText(description, "lesson_desc_5");
                roundDQ?.SetActive(true);
                roundDR?.SetActive(false);
                break;
            case 5:
                SetText(description, "lesson_desc_6");
                roundDQ?.SetActive(false);
                break;
            case 6:
                SetText(description, "lesson_desc_7");
                break;
            case 7:
            case 8:
                Finish();
                break;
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

        teacher.roundDG = Ring(root, "roundDG");
        teacher.roundDC = Ring(root, "roundDC");
        teacher.roundDR = Ring(root, "roundDR");
        teacher.roundDQ = Ring(root, "roundDQ");

        var card = UIFactory.Anchored(root, "Card", Anchors.Center, Vector2.Zero, new Vector2(920f, 600f));
        var cardImage = card.AddComponent<UIImage>();
        var cardSprite = GameArt.Get("card");
        cardImage.Sprite = cardSprite;
        cardImage.RaycastTarget = true;
        teacher.card = card;

        teacher.title = UIFactory.Text(card, "title", "", 60f, Cards.Title);
        // In the title band the card picture carries, like every other card.
        teacher.title.GameObject.Place(Anchors.Top, new Vector2(0f, -Cards.BandTop), new Vector2(760f, Cards.BandHeight));
        teacher.description = UIFactory.Text(card, "description", "", 50f, wrap: true);
        teacher.description.GameObject.Fill(60f, 130f, 60f, 160f);
        teacher.tooltip = UIFactory.Text(card, "tooltip", "", 38f, TooltipColor);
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
        foreach (var (button, ring) in pairs)
        {
            if (button is null)
            {
                continue;
            }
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
