/*
 * Checks what the player is shown as gems break: points labels, the cascade callout, and the
 * sparks that carry goal gems to the goal count. Some tests drive a bare BoardFeedback through
 * Pass, while others open a whole level and report gems through Collected. In a level the rules
 * run ahead of the display: GameController counts a gem at once, and the shown number follows when
 * its spark lands or when something makes it catch up.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

/// <summary>
/// Preferences and Temp are static, so these tests share one xUnit collection, whose tests do not
/// run in parallel with each other.
/// </summary>
[Collection("game-state")]
public class BoardFeedbackTests
{
    private static (HeadlessHost Host, BoardFeedback Feedback) Make()
    {
        var host = new HeadlessHost();
        var feedback = host.Engine.CreateObject("GameController").AddComponent<BoardFeedback>();
        host.Step();
        return (host, feedback);
    }

    /// <summary>
    /// Filters on ActiveSelf because labels stay in the engine for reuse after they finish, so
    /// their number alone says nothing about what is shown.
    /// </summary>
    private static List<TextLabel> Shown(Engine e, string name) =>
        [.. e.Objects.Where(o => o.Name == name && o.ActiveSelf).Select(o => o.GetComponent<TextLabel>()!)];

    [Fact]
    public void EachTouchingGroupOfAPassRisesWithItsOwnPointsAtItsMiddle()
    {
        var (host, feedback) = Make();
        // A row of three and, apart from it, a corner of five.
        List<Vector2> cells = [new(1, 1), new(2, 1), new(3, 1), new(6, 6), new(6, 5), new(6, 4), new(5, 4), new(4, 4)];
        feedback.Pass(cells, new Vector2(4, 4));
        // Both texts have three characters, so the text itself decides the order and the row of
        // three comes first.
        var shown = Shown(host.Engine, "points").OrderBy(l => l.Text.Length).ThenBy(l => l.Text).ToList();
        Assert.Equal(["+30", "+50"], shown.Select(l => l.Text));
        Assert.Equal(new Vector3(2, 1, 0), shown[0].GameObject.Transform.Position);
        // The middle is the average of the group's cells: x is (6+6+6+5+4)/5 = 5.4 and y is
        // (6+5+4+4+4)/5 = 4.6.
        Assert.Equal(new Vector3(5.4f, 4.6f, 0), shown[1].GameObject.Transform.Position);
        Assert.Empty(Shown(host.Engine, "cascade"));

        host.RunFor(BoardFeedback.RiseSeconds + 0.1f);
        Assert.Empty(Shown(host.Engine, "points"));
        // With the labels gone nothing may keep asking for frames, or an idle board would go on
        // being redrawn.
        Assert.False(host.Engine.WantsNextFrame);
    }

    [Fact]
    public void TheSecondPassOfAChainCallsOutAndARestStartsAgain()
    {
        var (host, feedback) = Make();
        List<Vector2> three = [new(1, 1), new(2, 1), new(3, 1)];
        feedback.Pass(three, new Vector2(4, 4));
        feedback.Pass(three, new Vector2(4, 4));
        Assert.Equal(2, feedback.Chain);
        var callout = Assert.Single(Shown(host.Engine, "cascade"));
        Assert.EndsWith("x2", callout.Text);

        feedback.StartChain();
        // The earlier callout has to run out first; still on show, it would be mistaken for one
        // raised by the next pass.
        host.RunFor(BoardFeedback.CalloutSeconds + 0.1f);
        feedback.Pass(three, new Vector2(4, 4));
        Assert.Empty(Shown(host.Engine, "cascade"));

        // More groups than labels: the oldest are taken again, never more objects.
        var count = host.Engine.Objects.Count;
        // No frame runs between these passes, so no label can finish by itself and the second half
        // of the loop has to take labels still in use.
        for (var i = 0; i < BoardFeedback.PoolSize * 2; i++)
        {
            feedback.Pass(three, new Vector2(4, 4));
        }
        Assert.Equal(count, host.Engine.Objects.Count);
    }

    [Fact]
    public void TheCalloutStaysWithinTheBoardInEveryLanguageWithItsBurstPastItsWords()
    {
        var host = GameState.NewHost();
        var lang = host.Engine.Spawn<Lang>("Lang");
        var measure = new ApproximateTextMeasurer();
        var words = new TextLabel();
        var burst = new SpriteRenderer();
        foreach (var language in Lang.languages)
        {
            Assert.True(lang.LoadLang(language));
            for (var chain = 2; chain <= 5; chain++)
            {
                words.Text = BoardFeedback.CalloutText(chain);
                // Fitting comes before measuring because the width below depends on the label's
                // fitted size.
                BoardFeedback.FitCallout(words, burst, measure);
                var width = measure.MeasureWidth(words.Text, words.Size, words.Bold);
                var reach = burst.Size!.Value.X;
                Assert.True(width <= 5.5f && reach <= 7f, $"{language} \"{words.Text}\": words {width}, burst {reach} cells wide");
                // For example, words 5.5 cells wide need a burst of at least 6.5, which the limit
                // of 7 still allows.
                Assert.True(reach - width >= 1f, $"{language} \"{words.Text}\": the burst ends inside the words");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGemForTheGoalSendsASparkToTheGoalIconWhichTicksAsItLands(bool reduceMotion)
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        PrefManager.saveReduceMotion(reduceMotion);
        host.Open(LevelScene.Index);
        var feedback = host.Engine.FindObjectOfType<BoardFeedback>()!;
        host.RunFor(3f);
        feedback.Collected(new Vector2(3, 3));
        host.Step();
        var flying = host.Engine.Objects.Where(o => o.Name == "flyingSpark" && o.ActiveSelf).ToList();
        // With reduced motion no spark flies, so the icon must already be playing after this
        // single frame; otherwise it is checked only once the spark has landed.
        Assert.Equal(reduceMotion ? 0 : 1, flying.Count);
        if (!reduceMotion)
        {
            // Up toward the display, above the board.
            host.Step(20);
            Assert.True(flying[0].Transform.Position.Y > 4f);
            Assert.True(host.RunUntil(() => !flying[0].ActiveSelf), "the spark never landed");
        }
        Assert.True(feedback.goalIcon!.IsPlaying);
    }

    /// <summary>Level 6 (15 blue gems in 22 moves), settled, with <paramref name="quest"/> blue gems to go.</summary>
    private static (HeadlessHost Host, GameController Gc, BoardFeedback Feedback) BlueLevel(int quest, bool reduceMotion = false)
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        PrefManager.saveReduceMotion(reduceMotion);
        // Chosen before the scene opens, so that the level is built as number 6; the quest is
        // overwritten only after the board has had time to settle.
        Temp.currentLevel = 6;
        host.Open(LevelScene.Index);
        host.RunFor(3f);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        gc.quest = quest;
        return (host, gc, host.Engine.FindObjectOfType<BoardFeedback>()!);
    }

    /// <summary>What a broken blue gem does: the rules count it, then its spark sets off.</summary>
    private static void BreakBlue(GameController gc, BoardFeedback feedback)
    {
        gc.increaseCollectGem("blue", "round");
        feedback.Collected(new Vector2(3, 3));
    }

    private static bool Flying(HeadlessHost host) => host.Engine.Objects.Any(o => o.Name == "flyingSpark" && o.ActiveSelf);

    [Fact]
    public void TheGoalCountDropsOneByOneAsSparksLandAndIsMetWithTheLast()
    {
        var (host, gc, feedback) = BlueLevel(3);
        // Three goal gems in one pass.
        for (var i = 0; i < 3; i++)
        {
            BreakBlue(gc, feedback);
        }
        // The rules are already finished here although the label still reads 3, which is the gap
        // the loop below watches close.
        Assert.Equal(0, gc.quest);
        Assert.True(gc.goalMet);
        List<string> shown = [gc.questText!.Text];
        while (Flying(host) && shown.Count < 600)
        {
            Assert.False(gc.questDone!.ActiveSelf && shown[^1] != "0", "met before the count reached the goal");
            host.Step();
            // Only changes are recorded, so a count that jumped from 3 to 1 would leave a hole in
            // the list and fail the comparison.
            if (gc.questText.Text != shown[^1])
            {
                shown.Add(gc.questText.Text);
            }
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        Assert.True(gc.questDone!.ActiveSelf);
        Assert.Equal(LevelHud.GoalMetColor, gc.questText.Color);
    }

    [Fact]
    public void MoreSparksThanThePoolHoldsStillCountEveryGem()
    {
        var (host, gc, feedback) = BlueLevel(20);
        // Three more gems than there are sparks, all broken before a frame runs, so three sparks
        // are taken again in mid-flight and the label drops from 20 to 17 at once.
        for (var i = 0; i < BoardFeedback.SparkPool + 3; i++)
        {
            BreakBlue(gc, feedback);
        }
        // The oldest sparks were taken again and counted as they went.
        Assert.Equal((20 - 3).ToString(), gc.questText!.Text);
        Assert.True(host.RunUntil(() => !Flying(host)));
        Assert.Equal((20 - BoardFeedback.SparkPool - 3).ToString(), gc.questText.Text);
    }

    [Theory]
    [InlineData("reduce motion")]
    [InlineData("a card")]
    [InlineData("the level's end")]
    public void TheGoalCountCatchesUpAtOnce(string when)
    {
        var (host, gc, feedback) = BlueLevel(3, reduceMotion: when == "reduce motion");
        // One move is left, so the single decrementStep below ends the level; with two of three
        // gems collected the goal is still unmet.
        gc.counter = 1f;
        BreakBlue(gc, feedback);
        BreakBlue(gc, feedback);
        switch (when)
        {
            case "a card":
                PlayHolds.Hold(feedback);
                // A hold shows in the count only after a frame has run, while the other two cases
                // are checked without one.
                host.Step();
                break;
            case "the level's end":
                gc.decrementStep();
                Assert.False(Temp.playing);
                break;
        }
        Assert.Equal("1", gc.questText!.Text);

        // Sparks landing afterwards take nothing off again.
        host.RunFor(BoardFeedback.SparkSeconds + 0.2f);
        // Both sparks have had time to land by now; counting them a second time would take the
        // label from 1 to below zero.
        Assert.Equal("1", gc.questText.Text);
    }
}
