/*
 * Fills and shows one reusable panel that describes a map level, then starts that level on
 * request. LevelCloud calls setLevelInfo, which reads the level's entry from the "levels" XML,
 * lets SetUp choose icons for its type, decides from the type and the hearts whether play is
 * offered, and activates the panel last. The chosen number stays in the level field until
 * loadLevel hands it to Temp.currentLevel. Since the same icons and texts serve each level shown,
 * what one call leaves unset carries over from the call before.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The level description on the map: goal, limit and reward of the level tapped, with play,
/// or "no_hearts" in its place when the player has none and the level is not the bonus one.
/// </summary>
public sealed class LevelInfo : Behaviour
{
    public UIButton? playBtn;
    public GameObject? load;
    public UIText? questDesc;
    public UIText? typeDesc;
    public UIText? profitDesc;
    public UIText? amountQuestText;
    public UIText? amountTypeText;
    public UIText? playText;
    public UIText? exitText;
    public UIText? noHearts;
    public UIImage? iconQuest;
    public UIImage? iconType;
    public UIImage? iconProfit;
    public Sprite? timeSprite;
    public Sprite? stepSprite;
    public Sprite? collectSprite;
    public Sprite? pointsSprite;
    public Sprite? heartSprite;
    public Sprite? crystalSprite;
    /// <summary>
    /// Indexed as in LevelHudArt: 0 is the gem that GoalColor tints, 1 and 2 are the cuts drawn in
    /// white. GemSprite covers an array that is too short.
    /// </summary>
    public Sprite[] gemSpriteArr = [];
    /// <summary>
    /// Written by setLevelInfo and read by loadLevel and the error lines, so it must be set before
    /// the entry is read.
    /// </summary>
    public int level = 1;

    /// <summary>The level number on the card's badge, when the scene gives it one.</summary>
    public UIText? levelNumber;

    public override void Start() => FillLabels();

    // On the desktop, Escape is back and Enter is play.
    public override void Update()
    {
        if (Input.KeyPressed(Key.Escape))
        {
            Input.ConsumeKey(Key.Escape);
            // Escape is tested first, so with both keys pressed in one frame the panel closes and
            // no level starts.
            exit();
        }
        else if (Input.KeyPressed(Key.Enter) && playBtn is { } play && play.GameObject.ActiveInHierarchy)
        {
            // Enter counts only while the play button is active, so the key obeys the same heart
            // rule as the button.
            Input.ConsumeKey(Key.Enter);
            play.Click();
        }
    }

    public void setLevelInfo(int lvl)
    {
        // Undoes the heart picture a bonus level leaves behind; the default case of SetUp does not
        // touch this icon.
        SetIcon(iconProfit, crystalSprite);
        level = lvl;
        SetText(levelNumber, lvl.ToString(CultureInfo.InvariantCulture));

        var t = Temp.POINTS_FOR_STEPS;
        var entry = FindEntry(lvl);
        if (entry is not null)
        {
            t = ReadType(entry);
            // Both amounts go in before SetUp, because the bonus and unknown types overwrite them
            // with "-". A missing element gives an empty text.
            SetText(amountTypeText, entry.Element("counter")?.Value ?? "");
            SetText(amountQuestText, entry.Element("quest")?.Value ?? "");
            SetUp(t);
        }
        else
        {
            // With no entry the panel describes 500 points in 5 moves, and t keeps
            // POINTS_FOR_STEPS, so a heart is still required.
            Log.Error("Такого уровня нету");
            SetText(amountTypeText, "5");
            SetText(amountQuestText, "500");
            setPointsFarmType();
            setStepType();
        }

        // A missing GameManager counts as zero hearts, which leaves only bonus levels playable.
        var canPlay = t == Temp.BONUS || (GameManager.instance?.heart ?? 0) > 0;
        // Each object is switched both ways, since an earlier call may have left it in the
        // opposite state.
        noHearts?.GameObject.SetActive(!canPlay);
        iconProfit?.GameObject.SetActive(canPlay);
        iconQuest?.GameObject.SetActive(canPlay);
        iconType?.GameObject.SetActive(canPlay);
        playBtn?.GameObject.SetActive(canPlay);
        if (!canPlay)
        {
            SetText(noHearts, Lang.instance?.getString("no_hearts") ?? "");
        }

        // The labels would otherwise stay empty for the one frame before the panel's first one.
        if (!Started)
        {
            FillLabels();
        }
        GameObject.SetActive(true);
    }

    public void loadLevel()
    {
        load?.SetActive(true);
        // Set before the scene load is requested, so the level scene can find its number there.
        Temp.currentLevel = level;
        Engine.Scenes.Load(LevelScene.Index);
    }

    public void exit() => GameObject.SetActive(false);

    public void setPointsFarmType()
    {
        SetIcon(iconQuest, pointsSprite, Color.White);
        SetIcon(iconProfit, crystalSprite);
    }

    public void setCollectingType()
    {
        SetIcon(iconQuest, collectSprite, Color.White);
        SetIcon(iconProfit, crystalSprite);
    }

    /// <summary>
    /// Replaces the quest amount with "-", so it has to run after that text is filled from the
    /// entry.
    /// </summary>
    public void setBonusType()
    {
        SetIcon(iconQuest, pointsSprite, Color.White);
        SetText(amountQuestText, "-");
        SetIcon(iconProfit, heartSprite);
    }

    public void setCollectGemType(Sprite? collectGem, Color color)
    {
        SetIcon(iconQuest, collectGem, color);
        SetIcon(iconProfit, crystalSprite);
    }

    public void setTimeType() => SetIcon(iconType, timeSprite);

    public void setStepType() => SetIcon(iconType, stepSprite);

    /// <summary>
    /// Pairs a goal with a limit: COLLECTING_FOR_ROUND_TIME, for example, gives gem sprite 2 in
    /// white with the time icon.
    /// </summary>
    private void SetUp(int type)
    {
        switch (type)
        {
            case Temp.POINTS_FOR_TIME:
                setPointsFarmType();
                setTimeType();
                break;
            case Temp.POINTS_FOR_STEPS:
                setPointsFarmType();
                setStepType();
                break;
            case Temp.COLLECTING_FOR_TIME:
                setCollectingType();
                setTimeType();
                break;
            case Temp.COLLECTING_FOR_STEPS:
                setCollectingType();
                setStepType();
                break;
            case Temp.BONUS:
                setBonusType();
                setTimeType();
                break;
            case Temp.COLLECTING_FOR_RED:
            case Temp.COLLECTING_FOR_BLUE:
            case Temp.COLLECTING_FOR_ORANGE:
            case Temp.COLLECTING_FOR_GREEN:
            case Temp.COLLECTING_FOR_YELLOW:
            case Temp.COLLECTING_FOR_VIOLET:
                setCollectGemType(GemSprite(0), GoalColor(type));
                setStepType();
                break;
            case Temp.COLLECTING_FOR_ROUND:
                setCollectGemType(GemSprite(2), Color.White);
                setStepType();
                break;
            case Temp.COLLECTING_FOR_ROUND_TIME:
                setCollectGemType(GemSprite(2), Color.White);
                setTimeType();
                break;
            case Temp.COLLECTING_FOR_QUARD:
                setCollectGemType(GemSprite(1), Color.White);
                setStepType();
                break;
            case Temp.COLLECTING_FOR_QUARD_TIME:
                setCollectGemType(GemSprite(1), Color.White);
                setTimeType();
                break;
            default:
                // No goal and no limit: the icons stay as the last level described left them.
                SetText(amountTypeText, "-");
                SetText(amountQuestText, "-");
                break;
        }
    }

    private void FillLabels()
    {
        var lang = Lang.instance;
        if (lang is null)
        {
            // Without a Lang the labels keep the text they already have.
            return;
        }
        SetText(questDesc, lang.getString("goal"));
        SetText(typeDesc, lang.getString("for"));
        SetText(profitDesc, lang.getString("reward"));
        SetText(playText, lang.getString("play"));
        SetText(exitText, lang.getString("back"));
    }

    /// <summary>
    /// Looks for a direct child of the root, so level 12 needs "level_12"; the first match wins.
    /// Null stands for a missing resource, unreadable XML or an absent entry, and the caller treats
    /// them alike. The text is parsed anew on each call.
    /// </summary>
    private XElement? FindEntry(int lvl)
    {
        var text = Engine.Resources.Load("levels");
        if (text is null)
        {
            return null;
        }
        try
        {
            return XDocument.Parse(text).Root?.Element("level_" + lvl.ToString(CultureInfo.InvariantCulture));
        }
        catch (XmlException e)
        {
            Log.Error($"The level definitions \"levels\" are not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces, so " 4 " gives 4, while "4.0", an empty text or a
    /// value beyond int range falls back. A number that matches no Temp constant is still returned
    /// and ends in SetUp's default case.
    /// </summary>
    private int ReadType(XElement entry)
    {
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        var raw = entry.Element("type")?.Value;
        if (raw is not null && int.TryParse(raw, style, CultureInfo.InvariantCulture, out var type))
        {
            return type;
        }
        // The level itself falls back to points for moves; the description says the same.
        Log.Error($"Level {level}: the type \"{raw?.Trim()}\" is not a number; described as {Temp.POINTS_FOR_STEPS}.");
        return Temp.POINTS_FOR_STEPS;
    }

    private Sprite? GemSprite(int index)
    {
        // Only the upper bound is tested, as the callers pass 0, 1 or 2. On null, SetIcon keeps
        // the old picture but still applies the new colour.
        if (index < gemSpriteArr.Length)
        {
            return gemSpriteArr[index];
        }
        Log.Error($"Level {level}: no goal gem sprite {index}; the goal icon keeps its picture.");
        return null;
    }

    /// <summary>
    /// Called only for the six colour goals, so the last arm is violet.
    /// </summary>
    private static Color GoalColor(int type) => type switch
    {
        Temp.COLLECTING_FOR_RED => new Color(1f, 0f, 0f),
        Temp.COLLECTING_FOR_BLUE => new Color(0f, 0.7f, 1f),
        Temp.COLLECTING_FOR_ORANGE => new Color(1f, 0.5f, 0f),
        Temp.COLLECTING_FOR_GREEN => new Color(0f, 1f, 0f),
        Temp.COLLECTING_FOR_YELLOW => new Color(1f, 1f, 0f),
        _ => new Color(1f, 0f, 1f),
    };

    private static void SetText(UIText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }

    /// <summary>
    /// A null sprite or colour means "leave as it is". That is why the untinted goals pass white:
    /// after a red goal the icon would otherwise stay tinted (1, 0, 0).
    /// </summary>
    private static void SetIcon(UIImage? icon, Sprite? sprite, Color? color = null)
    {
        if (icon is null)
        {
            return;
        }
        if (sprite is not null)
        {
            icon.Sprite = sprite;
        }
        if (color is { } c)
        {
            icon.Color = c;
        }
    }
}
