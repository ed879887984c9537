using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The goal and limit steps a level's type asks for; the level rules and the description card both take them.</summary>
public interface ILevelTypeSetup
{
    void setPointsFarmType();

    void setCollectingType();

    void setBonusType();

    void setCollectGemType(Sprite? collectGem, Color color);

    void setTimeType();

    void setStepType();
}

/// <summary>What each level-type code means for its set-up, and how an entry is read from the level definitions.</summary>
public static class LevelTypes
{
    /// <summary>
    /// Runs the goal step, then the limit step, of <paramref name="type"/>. Gem goals take
    /// their icon from <paramref name="gemSprite"/> (0 the tinted gem, 1 the square cut, 2 the
    /// round cut). False for a code outside the table: it has no goal and no limit.
    /// </summary>
    public static bool Apply(int type, ILevelTypeSetup target, Func<int, Sprite?> gemSprite)
    {
        switch (type)
        {
            case Temp.POINTS_FOR_TIME:
                target.setPointsFarmType();
                target.setTimeType();
                return true;
            case Temp.POINTS_FOR_STEPS:
                target.setPointsFarmType();
                target.setStepType();
                return true;
            case Temp.COLLECTING_FOR_TIME:
                target.setCollectingType();
                target.setTimeType();
                return true;
            case Temp.COLLECTING_FOR_STEPS:
                target.setCollectingType();
                target.setStepType();
                return true;
            case Temp.BONUS:
                target.setBonusType();
                target.setTimeType();
                return true;
            case Temp.COLLECTING_FOR_RED:
            case Temp.COLLECTING_FOR_BLUE:
            case Temp.COLLECTING_FOR_ORANGE:
            case Temp.COLLECTING_FOR_GREEN:
            case Temp.COLLECTING_FOR_YELLOW:
            case Temp.COLLECTING_FOR_VIOLET:
                target.setCollectGemType(gemSprite(0), GoalColor(type));
                target.setStepType();
                return true;
            case Temp.COLLECTING_FOR_ROUND:
                target.setCollectGemType(gemSprite(2), Color.White);
                target.setStepType();
                return true;
            case Temp.COLLECTING_FOR_ROUND_TIME:
                target.setCollectGemType(gemSprite(2), Color.White);
                target.setTimeType();
                return true;
            case Temp.COLLECTING_FOR_QUARD:
                target.setCollectGemType(gemSprite(1), Color.White);
                target.setStepType();
                return true;
            case Temp.COLLECTING_FOR_QUARD_TIME:
                target.setCollectGemType(gemSprite(1), Color.White);
                target.setTimeType();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The tint of the goal gem on the colour-collecting levels.</summary>
    public static Color GoalColor(int type) => type switch
    {
        Temp.COLLECTING_FOR_RED => new Color(1f, 0f, 0f),
        Temp.COLLECTING_FOR_BLUE => new Color(0f, 0.7f, 1f),
        Temp.COLLECTING_FOR_ORANGE => new Color(1f, 0.5f, 0f),
        Temp.COLLECTING_FOR_GREEN => new Color(0f, 1f, 0f),
        Temp.COLLECTING_FOR_YELLOW => new Color(1f, 1f, 0f),
        _ => new Color(1f, 0f, 1f),
    };

    /// <summary>The goal gem icon of that index, or null with an error line when the scene gives too few.</summary>
    public static Sprite? GemSprite(Sprite[] sprites, int index, int level, Log log)
    {
        if (index < sprites.Length)
        {
            return sprites[index];
        }
        log.Error($"Level {level}: no goal gem sprite {index}; the goal icon keeps its picture.");
        return null;
    }

    /// <summary>The entry "level_N" of the "levels" resource, or null (with an error line when the file itself is unreadable).</summary>
    public static XElement? FindEntry(Engine engine, int level, bool reportMissingFile)
    {
        var text = engine.Resources.Load("levels");
        if (text is null)
        {
            if (reportMissingFile)
            {
                engine.Log.Error("The level definitions \"levels\" are missing.");
            }
            return null;
        }
        try
        {
            return ContentXml.Parse(text).Root?.Element("level_" + level.ToString(CultureInfo.InvariantCulture));
        }
        catch (XmlException e)
        {
            engine.Log.Error($"The level definitions \"levels\" are not readable: {e.Message}");
            return null;
        }
    }
}
