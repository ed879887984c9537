/*
 * Drives a level through LevelRulesScene and checks the rules that decide it: stars, goals, the
 * clock or move limit, resuming after a loss, and what a level start sets up. The tests call
 * increaseScore, increaseCollectGem, increaseCollectItem and decrementStep directly in place of
 * matches and swaps, and use Host.Step to let fixed steps pass for the clock and the animations.
 * Outcomes are read from the two panels, Temp.playing and the count of level-end log lines. Start
 * returns after the first frame has run; Build does not run it, so tests that must change
 * something before the level begins use Build and step themselves.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Levels;

/// <summary>
/// Temp and PrefManager keep static state that these tests write, and building a scene resets
/// Temp's run state. Sharing one xUnit collection keeps these tests from running in parallel with
/// the others that use the same statics.
/// </summary>
[Collection("game-state")]
public class GameControllerTests
{
    /// <summary>
    /// The rows fit thresholds at a third, a half and the whole of maxScore, which the score must
    /// pass and not just reach. For 700 these are 233.3, 350 and 700, and at 10 points a gem the
    /// first scores beyond them are 240, 360 and 710. With 0 the first gem passes all three at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(700, 240, 360, 710)]
    [InlineData(0, 10, 10, 10)]
    [InlineData(95, 40, 50, 100)]
    public void StarsLightWhenTheScorePassesEachThreshold(int maxScore, int first, int second, int third)
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 20, 100, maxScore);
        var stars = new[] { scene.Gc.star1!, scene.Gc.star2!, scene.Gc.star3! };
        var litAt = new int?[3];
        // 1000 lies beyond the highest expected score, 710, so a star that fails to light leaves a
        // null in litAt and the comparison fails instead of the loop running on.
        while (scene.Gc.score < 1000)
        {
            scene.Gc.increaseScore();
            for (var k = 0; k < 3; k++)
            {
                // The null check keeps the first score at which the star's animator was seen
                // playing; later gems would otherwise overwrite it while the animation is still
                // on.
                if (litAt[k] is null && stars[k].GetComponent<Animator>()!.IsPlaying)
                {
                    litAt[k] = scene.Gc.score;
                }
            }
        }
        Assert.Equal([first, second, third], litAt);
        Assert.Equal(3, scene.Gc.aStar);
    }

    /// <summary>Each star stands on the score bar where the fill is when it lights, and pops then unless motion is reduced.</summary>
    [Theory]
    [InlineData(700, false)]
    [InlineData(95, false)]
    [InlineData(700, true)]
    public void EachStarStandsOnTheScoreBarWhereItLights(int maxScore, bool reduceMotion)
    {
        // The preference has to be in place before the scene starts and is put back right after,
        // so it does not leak into later tests. The scene must therefore have taken the setting in
        // by the end of its first frame.
        PrefManager.saveReduceMotion(reduceMotion);
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 20, 100, maxScore);
        PrefManager.saveReduceMotion(false);
        var fill = scene.Gc.scoreBar!;
        // An inactive fill counts as having no width, so its end is its left edge; its Size may
        // not describe an empty bar.
        float FillEnd() => fill.GameObject.ActiveSelf ? fill.AnchoredPosition.X + fill.Size.X : fill.AnchoredPosition.X;
        foreach (var star in new[] { scene.Gc.star1!, scene.Gc.star2!, scene.Gc.star3! })
        {
            // The position comes from the star's parent, the object that is placed along the bar;
            // the star itself is what gets scaled and faded.
            var at = star.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X;
            var animator = star.GetComponent<Animator>()!;
            var before = FillEnd();
            // When the loop ends, before holds the fill's end just ahead of the gem that lit the
            // star, because it is refreshed before each increaseScore.
            while (!animator.IsPlaying)
            {
                before = FillEnd();
                scene.Gc.increaseScore();
            }
            // The gem that lit it carried the fill past the star; the one before left it short.
            Assert.True(before <= at + 0.01f && FillEnd() >= at - 0.01f, $"star at {at}, fill {before} then {FillEnd()}");
            // Five steps land inside the pop, where the scale exceeds 1.05 unless motion is
            // reduced. After 60 more the star must have settled at full opacity and normal size in
            // both modes.
            scene.Host.Step(5);
            Assert.Equal(!reduceMotion, star.GameObject.Visual.Scale > 1.05f);
            scene.Host.Step(60);
            Assert.Equal(1f, star.Color.A);
            Assert.Equal(1f, star.GameObject.Visual.Scale);
        }
    }

    [Fact]
    public void AStarFollowsTheHighestStarFiredAndALitStarIsLeftAlone()
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 20, 100, 700);
        var star1 = scene.Gc.star1!;
        Assert.True(star1.Color.A < 1f);

        // 24 gems make 240 points, just past a third of 700 (233.3), so one star is counted.
        scene.Gems(24);
        Assert.Equal(1, scene.Gc.aStar);
        scene.Host.Step(60);
        Assert.Equal(1f, star1.Color.A);

        // Opaque now: further gains do not fire it again, and the count only moves with star 2.
        scene.Gems(1);
        Assert.False(star1.GetComponent<Animator>()!.IsPlaying);
        // The score goes from 250 to 360, past half of 700 (350), which fires star 2.
        scene.Gems(11);
        Assert.Equal(2, scene.Gc.aStar);
        Assert.True(scene.Gc.star2!.GetComponent<Animator>()!.IsPlaying);
    }

    /// <summary>
    /// Columns are type, quest, gems scored, items collected, gems collected as colour/cut, and
    /// whether the level is won. Reaching the goal exactly is enough: 5 gems give 50 points against
    /// a quest of 50, while 4 give 40 and lose. BONUS wins with nothing against 500. Tags are
    /// compared case-sensitively, so "Red" does not count as red.
    /// </summary>
    [Theory]
    // Timed levels: the decision comes from the clock.
    [InlineData(Temp.POINTS_FOR_TIME, 50, 5, 0, "", true)]
    [InlineData(Temp.POINTS_FOR_TIME, 50, 4, 0, "", false)]
    [InlineData(Temp.BONUS, 500, 0, 0, "", true)]
    [InlineData(Temp.COLLECTING_FOR_TIME, 2, 0, 2, "", true)]
    [InlineData(Temp.COLLECTING_FOR_TIME, 2, 0, 1, "", false)]
    [InlineData(Temp.COLLECTING_FOR_ROUND_TIME, 2, 0, 0, "red/round blue/round", true)]
    [InlineData(Temp.COLLECTING_FOR_QUARD_TIME, 2, 0, 0, "red/quard red/round", false)]
    // Move-limited levels: the decision comes from the last swap.
    [InlineData(Temp.POINTS_FOR_STEPS, 30, 3, 0, "", true)]
    [InlineData(Temp.POINTS_FOR_STEPS, 30, 2, 0, "", false)]
    [InlineData(Temp.COLLECTING_FOR_STEPS, 1, 0, 1, "", true)]
    [InlineData(Temp.COLLECTING_FOR_RED, 2, 0, 0, "red/round red/quard", true)]
    [InlineData(Temp.COLLECTING_FOR_RED, 2, 0, 0, "red/round Red/quard", false)]
    [InlineData(Temp.COLLECTING_FOR_BLUE, 1, 0, 0, "blue/round", true)]
    [InlineData(Temp.COLLECTING_FOR_ORANGE, 1, 0, 0, "yellow/round", false)]
    [InlineData(Temp.COLLECTING_FOR_GREEN, 1, 0, 0, "green/quard", true)]
    [InlineData(Temp.COLLECTING_FOR_YELLOW, 1, 0, 0, "yellow/quard", true)]
    [InlineData(Temp.COLLECTING_FOR_VIOLET, 1, 0, 0, "violet/round", true)]
    [InlineData(Temp.COLLECTING_FOR_ROUND, 2, 0, 0, "red/round green/round", true)]
    [InlineData(Temp.COLLECTING_FOR_QUARD, 2, 0, 0, "red/quard green/round", false)]
    public void TheLimitDecidesByTheLevelsRule(int type, int quest, int gems, int items, string kinds, bool won)
    {
        var scene = LevelRulesScene.Start(type, 2, quest);
        scene.Gems(gems);
        for (var i = 0; i < items; i++)
        {
            scene.Gc.increaseCollectItem();
        }
        // Removing empty entries makes an empty kinds string collect nothing; without it the split
        // would yield one empty kind and tags[1] would be out of range.
        foreach (var kind in kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tags = kind.Split('/');
            scene.Gc.increaseCollectGem(tags[0], tags[1]);
        }

        scene.RunOutLimit();
        Assert.False(Temp.playing);
        // Whatever comes after the decision shows no second panel and sends no second report.
        scene.Gc.decrementStep();
        scene.Host.Step(10);

        Assert.Equal(won, scene.Won);
        Assert.Equal(!won, scene.Lost);
        // One report despite the extra decrementStep and ten further steps shows that the decision
        // is taken once.
        Assert.Equal(1, scene.LevelEnds);
        Assert.Equal("0", scene.Gc.counterText!.Text);
    }

    /// <summary>
    /// With a quest of 0 and no points the goal is already met, so the only open question is when
    /// the clock decides.
    /// </summary>
    [Fact]
    public void TheClockEndsOnTheStepBelowZeroNotOnZero()
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_TIME, 60, 0);
        // Two fixed steps on the clock: the first two steps bring it to exactly 0 with play still
        // on, and the third takes it below and ends the level.
        scene.Gc.counter = 2 * GameTime.FixedStep;

        scene.Host.Step(2);
        Assert.Equal(0f, scene.Gc.counter);
        Assert.True(Temp.playing);
        Assert.False(scene.Won);

        scene.Host.Step();
        Assert.False(Temp.playing);
        Assert.True(scene.Won);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 shows 2 and 4.5 shows 4, while 3.5 shows 4. The 7.4 row
    /// is the ordinary case.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(4.5f, "4")]
    [InlineData(7.4f, "7")]
    public void TheRunningClockShowsRoundedHalvesToEven(float after, string shown)
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_TIME, 60, 0);
        // A start that one fixed step takes exactly onto the half.
        var start = after + GameTime.FixedStep;
        // Adding the step and taking it off again can miss the half by a rounding error, which
        // would turn a tie into plain rounding. The two loops move start by one representable
        // float at a time until the subtraction lands on after, and the assertion below confirms
        // that it did.
        while (start - GameTime.FixedStep < after)
        {
            start = MathF.BitIncrement(start);
        }
        while (start - GameTime.FixedStep > after)
        {
            start = MathF.BitDecrement(start);
        }
        Assert.Equal(after, start - GameTime.FixedStep);
        scene.Gc.counter = start;

        scene.Host.Step();
        Assert.Equal(shown, scene.Gc.counterText!.Text);
    }

    [Fact]
    public void AGoalMetEarlyPlaysOnToTheLimit()
    {
        // Three moves and one red gem to collect. For a collecting level quest holds what is still
        // missing, so it drops from 1 to 0 and then stays there.
        var scene = LevelRulesScene.Start(Temp.COLLECTING_FOR_RED, 3, 1);
        scene.Gc.increaseCollectGem("red", "round");
        scene.Gc.decrementStep();
        Assert.True(Temp.playing);
        Assert.Equal(0, scene.Gc.quest);

        // More red gems no longer count, the score still does.
        scene.Gc.increaseCollectGem("red", "round");
        scene.Gems(2);
        scene.Gc.decrementStep();
        Assert.True(Temp.playing);
        Assert.Equal(0, scene.Gc.quest);
        Assert.Equal(20, scene.Gc.score);

        // The third and last swap is what brings the win, although the goal was met before the
        // first.
        scene.Gc.decrementStep();
        Assert.True(scene.Won);
    }

    /// <summary>A met goal is ticked on the display while play goes on; a bonus round has no goal to tick.</summary>
    [Theory]
    [InlineData(Temp.POINTS_FOR_STEPS, 30, "gems", true)]
    [InlineData(Temp.POINTS_FOR_TIME, 30, "gems", true)]
    [InlineData(Temp.COLLECTING_FOR_RED, 1, "red", true)]
    [InlineData(Temp.COLLECTING_FOR_QUARD_TIME, 1, "quard", true)]
    [InlineData(Temp.COLLECTING_FOR_STEPS, 1, "item", true)]
    [InlineData(Temp.BONUS, 0, "gems", false)]
    [InlineData(999, 0, "gems", false)]
    public void AMetGoalIsTickedWhilePlayGoesOn(int type, int quest, string how, bool ticks)
    {
        // A limit of 20 is far from used up by the single step below, so the tick appears with the
        // level still undecided.
        var scene = LevelRulesScene.Start(type, 20, quest);
        var tick = scene.Gc.questDone!;
        Assert.False(tick.ActiveSelf);
        // Two gems give 20 points, short of the 30 in the points rows; the third in the "gems"
        // case reaches it exactly. In the collecting rows these points must not tick the goal.
        scene.Gems(2);
        Assert.False(tick.ActiveSelf);
        switch (how)
        {
            case "gems":
                scene.Gems(1);
                break;
            case "item":
                scene.Gc.increaseCollectItem();
                break;
            default:
                // The same word is passed as colour and as cut, so "red" matches by colour and
                // "quard" by cut.
                scene.Gc.increaseCollectGem(how, how);
                break;
        }
        scene.Host.Step();
        Assert.Equal(ticks, tick.ActiveSelf);
        Assert.Equal(ticks, scene.Gc.goalMet);
        Assert.True(Temp.playing);
        Assert.False(scene.Won || scene.Lost);
        Assert.Equal(ticks ? LevelHud.GoalMetColor : Color.White, scene.Gc.questText!.Color);
    }

    [Fact]
    public void AGoalGemFromTheCascadeAfterTheLastSwapComesTooLate()
    {
        // One move, one red gem wanted and a maxScore of 0, so a single gem is enough to light
        // three stars.
        var scene = LevelRulesScene.Start(Temp.COLLECTING_FOR_RED, 1, 1, 0);
        scene.Gc.decrementStep();
        Assert.True(scene.Lost);

        scene.Gc.increaseScore();
        scene.Gc.increaseCollectGem("red", "round");
        scene.Host.Step(5);
        // Gains after the decision are still booked: quest falls to 0 and the stars light. The
        // loss stands all the same, with no second report.
        Assert.Equal(0, scene.Gc.quest);
        Assert.Equal(3, scene.Gc.aStar);
        Assert.False(scene.Won);
        Assert.Equal(1, scene.LevelEnds);
    }

    [Fact]
    public void TheWinPanelGetsTheStarsOfTheMomentOfTheDecision()
    {
        // With a maxScore of 90 the stars need more than 30, 45 and 90 points. Five gems give 50,
        // hence two stars on the panel; the later ten bring 150, enough for the third, which the
        // panel must not pick up.
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 1, 10, 90);
        scene.Gems(5);
        scene.Gc.decrementStep();
        Assert.True(scene.Win.GameObject.ActiveSelf);
        Assert.Equal(2, scene.Win.aStar);

        scene.Gems(10);
        Assert.Equal(2, scene.Win.aStar);
    }

    [Fact]
    public void ResumingATimedLevelWithNothingEndsItOnTheNextStep()
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_TIME, 1, 100);
        scene.RunOutLimit();
        Assert.True(scene.Lost);
        // Hidden by hand so that the second Lost check proves the panel was opened again and is
        // not left over from the first loss.
        scene.Lose.GameObject.SetActive(false);

        // setCounter turns play back on even for 0. The clock then stands at zero, which does not
        // end a level, and the next fixed step takes it below.
        scene.Gc.setCounter(0);
        Assert.True(Temp.playing);
        Assert.Equal("0", scene.Gc.counterText!.Text);
        scene.Host.Step();
        Assert.False(Temp.playing);
        Assert.True(scene.Lost);
        Assert.Equal(2, scene.LevelEnds);
    }

    [Fact]
    public void ResumingAMoveLevelWithNothingAllowsExactlyOneSwap()
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 1, 100);
        scene.Gc.decrementStep();
        Assert.True(scene.Lost);
        scene.Lose.GameObject.SetActive(false);

        // A resumed counter of 0 still leaves one swap. The ten gems make exactly the 100 points
        // wanted, so that swap turns the earlier loss into a win.
        scene.Gc.setCounter(0);
        scene.Gems(10);
        scene.Gc.decrementStep();
        Assert.False(Temp.playing);
        Assert.True(scene.Won);
        Assert.Equal("0", scene.Gc.counterText!.Text);

        scene.Gc.decrementStep();
        // The two reports are the loss and the win; the swap after the win adds none.
        Assert.Equal(2, scene.LevelEnds);
    }

    [Fact]
    public void ResumingWithMovesCountsOnFromTheNewAmount()
    {
        var scene = LevelRulesScene.Start(Temp.POINTS_FOR_STEPS, 1, 100);
        scene.Gc.decrementStep();
        scene.Gc.setCounter(5);
        Assert.Equal("5", scene.Gc.counterText!.Text);
        scene.Gc.decrementStep();
        Assert.Equal("4", scene.Gc.counterText.Text);
        Assert.True(Temp.playing);
    }

    /// <summary>
    /// Columns are type, goal icon, its tint, limit icon and goal text. Colour goals share the
    /// "gem" sprite and differ by tint, while cut goals have their own sprite in plain white. BONUS
    /// shows "+" because it has no amount to reach.
    /// </summary>
    [Theory]
    [InlineData(Temp.POINTS_FOR_TIME, "points", 1f, 1f, 1f, "time", "30")]
    [InlineData(Temp.COLLECTING_FOR_STEPS, "collect", 1f, 1f, 1f, "step", "30")]
    [InlineData(Temp.BONUS, "heart", 1f, 1f, 1f, "time", "+")]
    [InlineData(Temp.COLLECTING_FOR_RED, "gem", 1f, 0f, 0f, "step", "30")]
    [InlineData(Temp.COLLECTING_FOR_BLUE, "gem", 0f, 0.7f, 1f, "step", "30")]
    [InlineData(Temp.COLLECTING_FOR_ORANGE, "gem", 1f, 0.5f, 0f, "step", "30")]
    [InlineData(Temp.COLLECTING_FOR_VIOLET, "gem", 1f, 0f, 1f, "step", "30")]
    [InlineData(Temp.COLLECTING_FOR_ROUND_TIME, "round", 1f, 1f, 1f, "time", "30")]
    [InlineData(Temp.COLLECTING_FOR_QUARD, "quard", 1f, 1f, 1f, "step", "30")]
    public void EachTypeSetsUpItsGoalAndLimit(int type, string goalIcon, float r, float g, float b, string limitIcon, string questShown)
    {
        var scene = LevelRulesScene.Start(type, 9, 30);
        Assert.Equal(goalIcon, scene.Gc.questIcon!.Sprite?.Name);
        Assert.Equal(new Color(r, g, b), scene.Gc.questIcon.Color);
        Assert.Equal(limitIcon, scene.Gc.counterIcon!.Sprite?.Name);
        Assert.Equal(limitIcon == "time", scene.Gc.timeType);
        Assert.Equal(limitIcon == "step", scene.Gc.stepType);
        Assert.Equal(questShown, scene.Gc.questText!.Text);
        Assert.Equal("0", scene.Gc.scoreText!.Text);
        Assert.True(Temp.playing);
        Assert.True(scene.Engine.Log.Contains("LogEvent - Level start", LogLevel.Info));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AnUnknownTypeHasNoLimitAndNeverEnds()
    {
        // 777 is not a known type code, so neither a clock nor a move limit is set up, and neither
        // a swap nor 200 steps can end the level.
        var scene = LevelRulesScene.Start(777, 1, 30);
        Assert.Equal("-", scene.Gc.counterText!.Text);
        Assert.Equal("-", scene.Gc.questText!.Text);
        Assert.False(scene.Gc.timeType || scene.Gc.stepType);

        scene.Gc.decrementStep();
        scene.Host.Step(200);
        Assert.True(Temp.playing);
        Assert.Equal(0, scene.LevelEnds);
    }

    [Fact]
    public void TooFewGemSpritesLogsAndKeepsTheLevelPlayable()
    {
        // Art keeps just "gem" from gem, quard, round, so the round goal's sprite at index 2 is
        // missing. The error names that index, and counting and winning still work without the
        // icon.
        var scene = LevelRulesScene.Start(Temp.COLLECTING_FOR_ROUND, 2, 1, art: LevelRulesScene.Art(gemSprites: 1));
        Assert.Contains(scene.Errors, e => e.Contains("sprite 2", StringComparison.Ordinal));
        Assert.True(scene.Gc.stepType);
        Assert.True(Temp.playing);

        scene.Gc.increaseCollectGem("red", "round");
        scene.RunOutLimit();
        Assert.True(scene.Won);
    }

    [Fact]
    public void ACollectLevelAsksTheBoardForItsItems()
    {
        var scene = LevelRulesScene.Build(LevelRulesScene.Levels((1, Temp.COLLECTING_FOR_TIME, 60, 4, 500)));
        // The board is switched off and marked as not loaded before the first frame. The logged
        // error about collect items is the evidence that the controller asked for them, and play
        // must start regardless.
        scene.Board.Enabled = false;
        scene.Board.finishLoad = false;
        scene.Host.Step();
        Assert.Contains(scene.Errors, e => e.Contains("collect items", StringComparison.Ordinal));
        Assert.True(Temp.playing);
    }

    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, true, 1)]
    [InlineData(3, true, 0)]
    [InlineData(5, true, 1)]
    [InlineData(2, false, 0)]
    public void EveryThirdLevelStartAsksForAnInterstitial(int startsBefore, bool withAds, int requests)
    {
        var scene = LevelRulesScene.Build(LevelRulesScene.Levels((1, Temp.POINTS_FOR_STEPS, 10, 100, 200)), withAds: withAds);
        // Set after Build, which resets Temp's run state, and before the first step, which counts
        // this start. Starting from 2 makes this the third start and from 5 the sixth, the two
        // rows that expect a request.
        Temp.wasPlayGame = startsBefore;
        scene.Host.Step();

        Assert.Equal(startsBefore + 1, Temp.wasPlayGame);
        // The controller's own first-frame load comes on top of the level start's.
        Assert.Equal(requests, (scene.Ads?.interstitialRequests ?? 1) - 1);
        Assert.True(Temp.playing);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void LevelsTwoAndFourOpenTheTutorial(int level, bool tutorial)
    {
        // The entry carries the same number as the level being opened, so the level is found and
        // does not fall back to default values.
        var scene = LevelRulesScene.Build(LevelRulesScene.Levels((level, Temp.POINTS_FOR_STEPS, 10, 100, 200)), level);
        scene.Host.Step();
        Assert.Equal(tutorial, scene.Teacher.ActiveSelf);
    }
}
