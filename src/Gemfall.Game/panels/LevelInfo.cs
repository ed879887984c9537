using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The level description on the map: goal, limit and reward of the level tapped, with play,
/// or "no_hearts" in its place when the player has none and the level is not the bonus one.
/// </summary>
public sealed class LevelInfo : Behaviour, ILevelTypeSetup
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
    public Sprite[] gemSpriteArr = [];
    public int level = 1;

    /// <summary>The level number on the card's badge, when the scene gives it one.</summary>
    public UIText? levelNumber;

    /// <summary>In the play button's place without hearts: the way to the shop's hearts.</summary>
    public UIButton? shopBtn;

    public override void Start() => FillLabels();

    // On the desktop, Escape is back and Enter is play.
    public override void Update()
    {
        if (Input.TakeKey(Key.Escape))
        {
            exit();
        }
        else if (Input.KeyPressed(Key.Enter) && playBtn is { } play && play.GameObject.ActiveInHierarchy)
        {
            Input.ConsumeKey(Key.Enter);
            play.Click();
        }
    }

    public void setLevelInfo(int lvl)
    {
        SetIcon(iconProfit, crystalSprite);
        level = lvl;
        Cards.SetText(levelNumber, lvl.ToString(CultureInfo.InvariantCulture));

        var t = Temp.POINTS_FOR_STEPS;
        var entry = FindEntry(lvl);
        if (entry is not null)
        {
            t = ReadType(entry);
            Cards.SetText(amountTypeText, entry.Element("counter")?.Value ?? "");
            Cards.SetText(amountQuestText, entry.Element("quest")?.Value ?? "");
            SetUp(t);
        }
        else
        {
            Log.Error("Такого уровня нету");
            Cards.SetText(amountTypeText, "5");
            Cards.SetText(amountQuestText, "500");
            setPointsFarmType();
            setStepType();
        }

        // Without hearts the card still describes the level, says why it cannot be played and
        // offers the way to more hearts in place of play.
        var canPlay = LevelTypes.Of(t)?.Goal == LevelGoal.Bonus || (GameManager.instance?.heart ?? 0) > 0;
        noHearts?.GameObject.SetActive(!canPlay);
        playBtn?.GameObject.SetActive(canPlay);
        shopBtn?.GameObject.SetActive(!canPlay);
        if (!canPlay)
        {
            Cards.SetText(noHearts, Lang.instance?.getString("no_hearts") ?? "");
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
        Temp.currentLevel = level;
        Engine.Scenes.Load(LevelScene.Index);
    }

    public void exit() => GameObject.SetActive(false);

    /// <summary>The shop on its hearts page, over this card, which stays for when hearts were bought.</summary>
    public void goShop() => Screens.OpenShop(Engine, ShopNavigationButton.HeartsPage);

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

    public void setBonusType()
    {
        SetIcon(iconQuest, pointsSprite, Color.White);
        Cards.SetText(amountQuestText, "-");
        SetIcon(iconProfit, heartSprite);
    }

    public void setCollectGemType(Sprite? collectGem, Color color)
    {
        SetIcon(iconQuest, collectGem, color);
        SetIcon(iconProfit, crystalSprite);
    }

    public void setTimeType() => SetIcon(iconType, timeSprite);

    public void setStepType() => SetIcon(iconType, stepSprite);

    private void SetUp(int type)
    {
        if (!LevelTypes.Apply(type, this, GemSprite))
        {
            // No goal and no limit: the icons stay as the last level described left them.
            Cards.SetText(amountTypeText, "-");
            Cards.SetText(amountQuestText, "-");
        }
    }

    private void FillLabels()
    {
        var lang = Lang.instance;
        if (lang is null)
        {
            return;
        }
        Cards.SetText(questDesc, lang.getString("goal"));
        Cards.SetText(typeDesc, lang.getString("for"));
        Cards.SetText(profitDesc, lang.getString("reward"));
        Cards.SetText(playText, lang.getString("play"));
        Cards.SetText(exitText, lang.getString("back"));
        Cards.SetText(shopBtn?.GameObject.GetComponentInChildren<UIText>(), lang.getString("go_shop"));
    }

    private XElement? FindEntry(int lvl) => LevelTypes.FindEntry(Engine, lvl, reportMissingFile: false);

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

    private Sprite? GemSprite(int index) => LevelTypes.GemSprite(gemSpriteArr, index, level, Log);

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
