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

/// <summary>What a level asks for.</summary>
public enum LevelGoal
{
    /// <summary>Reach the score.</summary>
    Points,

    /// <summary>Bring the marked items down and out.</summary>
    Items,

    /// <summary>Destroy gems of one colour or one cut.</summary>
    Gems,

    /// <summary>No goal: play until the clock runs out, and win.</summary>
    Bonus,
}

/// <summary>
/// The rules of one level-type code: its goal, its limit, which gems its goal counts, the goal
/// icon's picture and tint. The level rules, the cards and the balance tool all read this.
/// </summary>
public sealed record LevelKind(int Code, LevelGoal Goal, bool Timed, string? Colour = null, string? Cut = null)
{
    /// <summary>The goal icon's tint: the colour of a colour goal, white otherwise.</summary>
    public Color Tint => Colour switch
    {
        "red" => new Color(1f, 0f, 0f),
        "blue" => new Color(0f, 0.7f, 1f),
        "orange" => new Color(1f, 0.5f, 0f),
        "green" => new Color(0f, 1f, 0f),
        "yellow" => new Color(1f, 1f, 0f),
        "violet" => new Color(1f, 0f, 1f),
        _ => Color.White,
    };

    /// <summary>Which goal gem picture the icon shows: 0 the tinted gem, 1 the square cut, 2 the round cut.</summary>
    public int GemIcon => Cut switch
    {
        "quard" => 1,
        "round" => 2,
        _ => 0,
    };

    /// <summary>Whether a destroyed gem of this colour and cut counts towards the goal.</summary>
    public bool Counts(string colour, string cut) =>
        Goal == LevelGoal.Gems && (Colour is not null ? colour == Colour : cut == Cut);

    /// <summary>Whether the goal is reached; a bonus level has none to reach.</summary>
    public bool GoalMet(int score, int quest) => Goal switch
    {
        LevelGoal.Points => score >= quest,
        LevelGoal.Bonus => false,
        _ => quest <= 0,
    };

    /// <summary>Whether the level is won when its limit is used up: a bonus level always is.</summary>
    public bool WonAtLimit(int score, int quest) => Goal == LevelGoal.Bonus || GoalMet(score, quest);
}

/// <summary>The level-type codes of the level definitions and what each means; how an entry is read.</summary>
public static class LevelTypes
{
    private static readonly LevelKind[] Kinds =
    [
        new(Temp.POINTS_FOR_TIME, LevelGoal.Points, Timed: true),
        new(Temp.POINTS_FOR_STEPS, LevelGoal.Points, Timed: false),
        new(Temp.COLLECTING_FOR_TIME, LevelGoal.Items, Timed: true),
        new(Temp.COLLECTING_FOR_STEPS, LevelGoal.Items, Timed: false),
        new(Temp.BONUS, LevelGoal.Bonus, Timed: true),
        new(Temp.COLLECTING_FOR_RED, LevelGoal.Gems, Timed: false, Colour: "red"),
        new(Temp.COLLECTING_FOR_BLUE, LevelGoal.Gems, Timed: false, Colour: "blue"),
        new(Temp.COLLECTING_FOR_ORANGE, LevelGoal.Gems, Timed: false, Colour: "orange"),
        new(Temp.COLLECTING_FOR_GREEN, LevelGoal.Gems, Timed: false, Colour: "green"),
        new(Temp.COLLECTING_FOR_YELLOW, LevelGoal.Gems, Timed: false, Colour: "yellow"),
        new(Temp.COLLECTING_FOR_VIOLET, LevelGoal.Gems, Timed: false, Colour: "violet"),
        new(Temp.COLLECTING_FOR_ROUND, LevelGoal.Gems, Timed: false, Cut: "round"),
        new(Temp.COLLECTING_FOR_ROUND_TIME, LevelGoal.Gems, Timed: true, Cut: "round"),
        new(Temp.COLLECTING_FOR_QUARD, LevelGoal.Gems, Timed: false, Cut: "quard"),
        new(Temp.COLLECTING_FOR_QUARD_TIME, LevelGoal.Gems, Timed: true, Cut: "quard"),
    ];

    /// <summary>Every level kind, in code order.</summary>
    public static IReadOnlyList<LevelKind> All => Kinds;

    /// <summary>The kind of a level-type code; null for a code outside the table (no goal, no limit).</summary>
    public static LevelKind? Of(int code)
    {
        foreach (var k in Kinds)
        {
            if (k.Code == code)
            {
                return k;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs the goal step, then the limit step, of <paramref name="type"/>. Gem goals take
    /// their icon from <paramref name="gemSprite"/> (see <see cref="LevelKind.GemIcon"/>).
    /// False for a code outside the table: it has no goal and no limit.
    /// </summary>
    public static bool Apply(int type, ILevelTypeSetup target, Func<int, Sprite?> gemSprite)
    {
        if (Of(type) is not { } kind)
        {
            return false;
        }
        switch (kind.Goal)
        {
            case LevelGoal.Points:
                target.setPointsFarmType();
                break;
            case LevelGoal.Items:
                target.setCollectingType();
                break;
            case LevelGoal.Bonus:
                target.setBonusType();
                break;
            default:
                target.setCollectGemType(gemSprite(kind.GemIcon), kind.Tint);
                break;
        }
        if (kind.Timed)
        {
            target.setTimeType();
        }
        else
        {
            target.setStepType();
        }
        return true;
    }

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
