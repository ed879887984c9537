/*
 * Checks how a level's numbers get from the levels text into the controller, and that the shipped
 * levels and the type table agree with the type codes in Temp. Custom texts go through
 * LevelRulesScene.Build and one step, after which the controller's fields and the logged errors
 * are compared. A missing entry is replaced as a whole by type 202, counter 5, quest 500 and
 * maxScore 700, while a single bad element takes just its own value from that set. The shipped
 * levels are read from the game assembly's embedded resources instead.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Levels;

[Collection("game-state")]
public class LevelDefinitionsTests
{
    /// <summary>
    /// Logged when no entry can be used for the level: no text, unreadable XML or no such number.
    /// The shipped-levels test also relies on it to find the end of the list, so a change to the
    /// logged wording has to be made here too.
    /// </summary>
    private const string NoEntry = "Такого уровня нету";

    /// <summary>
    /// The cases cover no resource, an absent level, cut-off XML, and level_10, which must not pass
    /// for level 1. Then come a missing element, a word, a fraction and a number beyond int's
    /// 2147483647. Surrounding whitespace, a plus sign and negative values are accepted, and of two
    /// entries with the same number the first counts.
    /// </summary>
    public static TheoryData<string?, int, string, int, int, int, int> Files => new()
    {
        // levels text, level, expected error fragment ("" for none), then type, counter, quest, maxScore.
        { null, 1, NoEntry, 202, 5, 500, 700 },
        { LevelRulesScene.Levels((1, 101, 60, 300, 400)), 3, NoEntry, 202, 5, 500, 700 },
        { "<levels><level_1><type>101", 1, NoEntry, 202, 5, 500, 700 },
        { "<x><level_10><type>101</type><counter>9</counter><quest>1</quest><maxScore>2</maxScore></level_10></x>", 1, NoEntry, 202, 5, 500, 700 },
        { "<x><level_1><type>101</type><counter>60</counter><quest>300</quest></level_1></x>", 1, "Level 1: element \"maxScore\" is missing", 101, 60, 300, 700 },
        { "<x><level_2><type>404</type><counter>ten</counter><quest>3</quest><maxScore>400</maxScore></level_2></x>", 2, "Level 2: element \"counter\" is not an integer", 404, 5, 3, 400 },
        { "<x><level_1><type>202</type><counter>2.5</counter><quest>99999999999</quest><maxScore>40</maxScore></level_1></x>", 1, "element \"quest\" is not an integer", 202, 5, 500, 40 },
        { "<x><level_1><type> 101 </type><counter>\n12\n</counter><quest> +7</quest><maxScore>-40</maxScore></level_1></x>", 1, "", 101, 12, 7, -40 },
        { "<x><level_1><type>505</type><counter>30</counter><quest>0</quest><maxScore>1</maxScore></level_1>" +
          "<level_1><type>101</type><counter>9</counter><quest>9</quest><maxScore>9</maxScore></level_1></x>", 1, "", 505, 30, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AnEntryIsReadOrFallsBackElementByElement(string? levels, int level, string error, int type, int counter, int quest, int maxScore)
    {
        var scene = LevelRulesScene.Build(levels, level);
        scene.Host.Step();

        if (error.Length == 0)
        {
            Assert.Empty(scene.Errors);
        }
        else
        {
            // Looks for one matching error among possibly several: the row with both "2.5" and
            // 99999999999 replaces two elements but names just the quest message.
            Assert.Contains(scene.Errors, e => e.Contains(error, StringComparison.Ordinal));
        }
        Assert.Equal((type, quest, maxScore), (scene.Gc.typeLevel, scene.Gc.quest, scene.Gc.maxScore));
        // The first frame has already taken one fixed step off a running clock; a move counter is
        // untouched.
        Assert.Equal(counter - GameTime.FixedStep * (scene.Gc.timeType ? 1 : 0), scene.Gc.counter, 4);
        Assert.True(Temp.playing);
    }

    [Fact]
    public void TheFallbackLevelIsPlayedNormally()
    {
        var scene = LevelRulesScene.Build(null);
        scene.Host.Step();
        Assert.Equal("5", scene.Gc.counterText!.Text);
        Assert.Equal("500", scene.Gc.questText!.Text);
        Assert.True(scene.Gc.stepType);

        // 50 gems give 500 points, exactly the fallback quest.
        scene.Gems(50);
        scene.RunOutLimit();
        Assert.True(scene.Won);
    }

    [Fact]
    public void TheShippedLevelsAreCompleteAndUseEveryType()
    {
        var types = new HashSet<int>();
        // The loop has no upper bound and stops at the first number without an entry. At that
        // point level is one past the last level, so level > 8 demands at least eight in unbroken
        // order.
        for (var level = 1; ; level++)
        {
            // A fresh scene for each number keeps the log to that level alone, which both the end
            // check and the empty-errors check depend on.
            var scene = LevelRulesScene.Build(null, level, embedded: true);
            scene.Host.Step();
            if (scene.Engine.Log.Contains(NoEntry))
            {
                Assert.True(level > 8, $"only {level - 1} levels");
                break;
            }
            Assert.Empty(scene.Errors);
            var gc = scene.Gc;
            Assert.True(gc.timeType || gc.stepType, $"level {level} has no limit");
            Assert.InRange(gc.counter, gc.timeType ? 45 : 10, gc.timeType ? 120 : 30);
            Assert.True(gc.maxScore > 0, $"level {level} has no star scores");
            if (gc.typeLevel is Temp.POINTS_FOR_TIME or Temp.POINTS_FOR_STEPS)
            {
                Assert.True(gc.maxScore > gc.quest, $"level {level}: the third star must lie past the goal");
            }
            types.Add(gc.typeLevel);
            if (level == 4)
            {
                Assert.Equal(Temp.BONUS, gc.typeLevel);
            }
        }
        int[] all =
        [
            101, 202, 303, 404, 505, 1010, 1020, 1030, 1040, 1050, 1060, 2100, 2110, 2200, 2220,
        ];
        // The set drops repeats and is sorted before the comparison, so the expected codes must be
        // listed in ascending order. A new type needs an entry here and a shipped level that uses
        // it.
        Assert.Equal(all, types.Order());
    }

    [Fact]
    public void EveryTypeCodeHasOneKindAndEveryGemGoalNamesWhatItCounts()
    {
        // Collects the type codes by reflection from Temp's int constants, picked by name prefix
        // or the name BONUS. Repeats are kept, so a code missing from LevelTypes.All or listed
        // there twice fails the comparison. A constant named differently would go unnoticed.
        var codes = typeof(Temp).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && (f.Name.StartsWith("POINTS_", StringComparison.Ordinal)
                || f.Name.StartsWith("COLLECTING_", StringComparison.Ordinal) || f.Name == "BONUS"))
            .Select(f => (int)f.GetRawConstantValue()!)
            .Order();
        Assert.Equal(codes, LevelTypes.All.Select(k => k.Code).Order());
        foreach (var kind in LevelTypes.All.Where(k => k.Goal == LevelGoal.Gems))
        {
            // Exactly one of the two must be set: a gem goal counts by colour or by cut, not both
            // and not neither.
            Assert.True(kind.Colour is not null ^ kind.Cut is not null, $"type {kind.Code}");
        }
        Assert.Null(LevelTypes.Of(999));
    }
}
