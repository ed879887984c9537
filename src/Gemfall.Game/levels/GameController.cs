using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The rules of one level: reads its entry from the level definitions, sets up the goal and
/// the limit, counts score, stars, collected items and gems, runs the clock or the moves and
/// decides the level when the limit is used up. Shares the object named "GameController"
/// with the board, whose set-up runs first.
/// </summary>
public sealed class GameController : Behaviour, ILevelTypeSetup
{
    public const string StarTrigger = "setStar";

    /// <summary>
    /// These four stand in for a missing entry, or one at a time for an unreadable element: 500
    /// points within 5 moves, the third star above 700.
    /// </summary>
    private const int FallbackType = Temp.POINTS_FOR_STEPS;
    private const int FallbackCounter = 5;
    private const int FallbackQuest = 500;
    private const int FallbackMaxScore = 700;

    public GameObject? winPanel;
    public GameObject? losePanel;
    public GameObject? teacherPanel;
    public UIText? scoreText;
    public UIText? counterText;
    public UIText? questText;
    public UIImage? questIcon;

    /// <summary>The tick on the goal, shown once the goal is met while play goes on to the limit.</summary>
    public GameObject? questDone;
    public UIImage? counterIcon;
    public UIText? counterLabel;
    public RectTransform? scoreBar;
    public UIImage? star1;
    public UIImage? star2;
    public UIImage? star3;
    public Sprite? timeSprite;
    public Sprite? stepSprite;
    public Sprite? collectSprite;
    public Sprite? pointsSprite;
    public Sprite? heartSprite;
    public Sprite[] gemSpriteArr = [];
    public int typeLevel;
    public int quest;

    /// <summary>The goal as the level set it, before anything was collected.</summary>
    public int questStart;
    public int score;
    public int maxScore;
    public int aStar;
    /// <summary>
    /// Seconds left when timeType is set, moves left when stepType is set. A float because the
    /// clock subtracts fractions of a second.
    /// </summary>
    public float counter;
    public bool timeType;
    public bool stepType;

    /// <summary>The display's stars pop as they light, unless the player asked for less motion.</summary>
    public bool starsPop = true;

    // Which kind of goal the type set up: a score to reach, or a count to bring down to 0.
    private bool pointsGoal;
    private bool countGoal;

    /// <summary>The goal is reached: the level will be won when its limit is used up.</summary>
    public bool goalMet => Met(quest);

    private bool Met(int count) => (pointsGoal && score >= quest) || (countGoal && count <= 0);

    /// <summary>
    /// Goal gems whose sparks are still on their way to the display: the count drops as each
    /// lands. Only the display lags; <see cref="quest"/> is the rules' count all along.
    /// </summary>
    private int questFlying;

    /// <summary>The goal count the display shows.</summary>
    public int questShown => quest + questFlying;

    public override void Start()
    {
        Temp.wasPlayGame++;
        if (Temp.currentLevel is 2 or 4)
        {
            teacherPanel?.SetActive(true);
        }
        if (Temp.wasPlayGame % 3 == 0)
        {
            AdsController.instance?.loadInterstitial();
        }

        aStar = 0;
        loadSettingsLevel();
        // The texts of the counts and of every score up to four times the top one, made before play.
        NumberText.Prepare(Math.Max(quest, (int)counter));
        NumberText.Prepare(4 * Math.Max(maxScore, quest), BoardFeedback.PointsPerGem);
        score = 0;
        SetText(scoreText, score);
        LevelHud.SetProgress(scoreBar, 0f);
        starsPop = !PrefManager.loadReduceMotion();
        LevelHud.PlaceStar(scoreBar, star1, StarShare(1));
        LevelHud.PlaceStar(scoreBar, star2, StarShare(2));
        LevelHud.PlaceStar(scoreBar, star3, StarShare(3));
        ShowCounter();
        SetText(questText, quest);

        if (!LevelTypes.Apply(typeLevel, this, GemSprite))
        {
            // No goal and no limit: the level runs until the player leaves it.
            Cards.SetText(counterText, "-");
            Cards.SetText(questText, "-");
        }

        ShowGoalMet();
        AnalyticsController.levelStart(Engine);
        Temp.playing = true;
    }

    public override void Update()
    {
        // A card, a lesson or the level's end stops play: the display shows the real count at once.
        if (!Temp.playing)
        {
            questLanded(questFlying);
        }
    }

    public override void FixedUpdate()
    {
        if (Temp.playing && quest < 0)
        {
            // What is still flying was counted below zero: it lands on 0, not above it.
            questFlying = Math.Max(0, questFlying + quest);
            quest = 0;
            ShowQuest();
        }
        if (!Temp.playing || !timeType)
        {
            return;
        }
        counter -= Time.DeltaTime;
        if (counter < 0f)
        {
            counter = 0f;
            Temp.playing = false;
            Decide(WonAtLimit());
        }
        ShowCounter();
    }

    /// <summary>Reads the level's entry; anything missing or unreadable falls back element by element.</summary>
    public void loadSettingsLevel()
    {
        typeLevel = FallbackType;
        counter = FallbackCounter;
        quest = FallbackQuest;
        questStart = quest;
        maxScore = FallbackMaxScore;

        var level = Temp.currentLevel;
        var entry = FindEntry(level);
        if (entry is null)
        {
            Log.Error("Такого уровня нету");
            return;
        }
        typeLevel = ReadInt(entry, "type", level, FallbackType);
        counter = ReadInt(entry, "counter", level, FallbackCounter);
        quest = ReadInt(entry, "quest", level, FallbackQuest);
        questStart = quest;
        maxScore = ReadInt(entry, "maxScore", level, FallbackMaxScore);
    }

    public void setPointsFarmType()
    {
        SetIcon(questIcon, pointsSprite, Color.White);
        pointsGoal = true;
    }

    public void setCollectingType()
    {
        SetIcon(questIcon, collectSprite, Color.White);
        countGoal = true;
        var board = GetComponent<BoardManager>();
        if (board is null || !board.placeCollectItem(quest))
        {
            Log.Error($"Level {Temp.currentLevel}: the collect items could not be placed on the board.");
        }
    }

    public void setBonusType()
    {
        Cards.SetText(questText, "+");
        SetIcon(questIcon, heartSprite, Color.White);
    }

    /// <param name="collectGem">The goal icon; null keeps the icon's picture and only tints it.</param>
    public void setCollectGemType(Sprite? collectGem, Color color)
    {
        countGoal = true;
        if (questIcon is null)
        {
            return;
        }
        if (collectGem is not null)
        {
            questIcon.Sprite = collectGem;
        }
        questIcon.Color = color;
    }

    public void setTimeType()
    {
        SetIcon(counterIcon, timeSprite, null);
        Cards.SetText(counterLabel, PanelKit.Text("hud_time"));
        timeType = true;
    }

    public void setStepType()
    {
        SetIcon(counterIcon, stepSprite, null);
        Cards.SetText(counterLabel, PanelKit.Text("hud_moves"));
        stepType = true;
    }

    /// <summary>One gem was destroyed, in play or not.</summary>
    public void increaseScore()
    {
        score += BoardFeedback.PointsPerGem;
        SetText(scoreText, score);
        LevelHud.SetProgress(scoreBar, maxScore > 0 ? (float)score / maxScore : 1f);
        LightStar(star1, StarThreshold(1), 1);
        LightStar(star2, StarThreshold(2), 2);
        LightStar(star3, StarThreshold(3), 3);
        ShowGoalMet();
    }

    public void increaseCollectItem()
    {
        if (LevelTypes.Of(typeLevel)?.Goal == LevelGoal.Items)
        {
            quest--;
            ShowQuest();
        }
    }

    public void increaseCollectGem(string tagColor, string tagForm)
    {
        if (quest < 1)
        {
            return;
        }
        if (LevelTypes.Of(typeLevel)?.Counts(tagColor, tagForm) == true)
        {
            quest--;
            ShowQuest();
        }
    }

    /// <summary>A goal gem's spark set off for the display, which counts it when it lands.</summary>
    public void questSparkFlying()
    {
        if (Temp.playing)
        {
            questFlying++;
            ShowQuest();
        }
    }

    /// <summary>Sparks reached the display: its count drops by as many, never below the rules' count.</summary>
    public void questLanded(int sparks = 1)
    {
        if (questFlying == 0 || sparks <= 0)
        {
            return;
        }
        questFlying = Math.Max(0, questFlying - sparks);
        ShowQuest();
    }

    /// <summary>A swap was completed and its own matches destroyed.</summary>
    public void decrementStep()
    {
        if (!stepType || !Temp.playing)
        {
            return;
        }
        counter -= 1f;
        ShowCounter();
        if (counter > 0f)
        {
            return;
        }
        if (Temp.playing)
        {
            Temp.playing = false;
            Decide(WonAtLimit());
        }
    }

    /// <summary>Resumes a lost level with this many seconds or moves.</summary>
    public void setCounter(int amount)
    {
        counter = amount;
        ShowCounter();
        Temp.playing = true;
    }

    public int getTypeLevel() => typeLevel;

    private bool WonAtLimit() => LevelTypes.Of(typeLevel)?.WonAtLimit(score, quest) == true;

    private void Decide(bool won)
    {
        questLanded(questFlying);
        if (won)
        {
            winPanel?.SetActive(true);
            winPanel?.GetComponent<WinPanel>()?.setWinPanel(aStar);
            AnalyticsController.levelEnd(Engine, "win");
        }
        else
        {
            losePanel?.SetActive(true);
            AnalyticsController.levelEnd(Engine, "lose");
        }
    }

    private void ShowQuest()
    {
        SetText(questText, questShown);
        ShowGoalMet();
    }

    /// <summary>The goal's tick and green count, once the shown count reaches the goal.</summary>
    private void ShowGoalMet()
    {
        var met = Met(questShown);
        if (questDone is not null && questDone.ActiveSelf != met)
        {
            questDone.SetActive(met);
        }
        if (questText is not null)
        {
            questText.Color = met ? LevelHud.GoalMetColor : Color.White;
        }
    }

    /// <summary>The score that star k (1 to 3) needs to be passed: a third, a half and the whole of the top score.</summary>
    public int StarThreshold(int k) => k switch
    {
        1 => maxScore / 3,
        2 => maxScore / 2,
        _ => maxScore,
    };

    /// <summary>Where star k stands along the score bar; with no top score, evenly spaced.</summary>
    private float StarShare(int k) => maxScore > 0 ? (float)StarThreshold(k) / maxScore : k / 3f;

    /// <summary>
    /// Lit means an image alpha of exactly 1, which the star's animation reaches at its end. The
    /// calls run from star 1 to star 3, so the highest star passed is the last to write aStar.
    /// </summary>
    private void LightStar(UIImage? star, int threshold, int k)
    {
        // A star whose animation has not yet made it opaque is fired again on every gain.
        if (star is null || score <= threshold || star.Color.A == 1f)
        {
            return;
        }
        star.GetComponent<Animator>()?.SetTrigger(StarTrigger);
        aStar = k;
    }

    private XElement? FindEntry(int level) => LevelTypes.FindEntry(Engine, level, reportMissingFile: true);

    private int ReadInt(XElement entry, string name, int level, int fallback)
    {
        var element = entry.Element(name);
        if (element is null)
        {
            Log.Error($"Level {level}: element \"{name}\" is missing; using {fallback}.");
            return fallback;
        }
        // Signs and surrounding blanks are accepted, decimals and group separators are not: " 12 "
        // reads as 12, while "1.5" gives the fallback.
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!int.TryParse(element.Value, style, CultureInfo.InvariantCulture, out var value))
        {
            Log.Error($"Level {level}: element \"{name}\" is not an integer (\"{element.Value.Trim()}\"); using {fallback}.");
            return fallback;
        }
        return value;
    }

    private Sprite? GemSprite(int index) => LevelTypes.GemSprite(gemSpriteArr, index, Temp.currentLevel, Log);

    private void ShowCounter()
    {
        // Whole numbers show as they are; the running clock shows rounded, halves to even.
        // A last swap after a resume with nothing may take the moves below zero; the text stays at 0.
        var shown = (long)Math.Max(0.0, Math.Round((double)counter, MidpointRounding.ToEven));
        if (timeType && Temp.playing && shown > 0)
        {
            // The host may sleep between frames: the next second is shown when it comes.
            Engine.WakeAt(Time.Now + Math.Max(0.0, counter - (shown - 0.5)));
        }
        // The clock runs on every fixed step; the text changes once a second.
        if (shown == shownCounter && counterText?.Text.Length > 0)
        {
            return;
        }
        shownCounter = shown;
        Cards.SetText(counterText, NumberText.Of(shown));
        if (counterText is not null)
        {
            var last = (timeType && shown <= LevelHud.WarningSeconds) || (stepType && shown <= LevelHud.WarningMoves);
            counterText.Color = last ? LevelHud.WarningColor : Color.White;
        }
    }

    /// <summary>
    /// The number last written to the text. It starts at -1, which can't match a shown value of 0
    /// or more, so the first call writes.
    /// </summary>
    private long shownCounter = -1;

    private static void SetText(UIText? text, int value) => Cards.SetText(text, NumberText.Of(value));

    /// <summary>
    /// Assigns the sprite even when it is null, which clears the picture; a null colour keeps the
    /// present tint.
    /// </summary>
    private static void SetIcon(UIImage? icon, Sprite? sprite, Color? color)
    {
        if (icon is null)
        {
            return;
        }
        icon.Sprite = sprite;
        if (color is { } c)
        {
            icon.Color = c;
        }
    }
}
