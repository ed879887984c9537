/*
 * Ends a level as a win and checks the card's title, stars and reward and what is saved. The quest
 * is 0 throughout, so running out the limit wins even without a gem. Gems sets the score that
 * decides the stars, except in the test that hands setWinPanel a star count directly. Stars and
 * reward appear over about two seconds, so the tests move the host on in parts of a second and
 * look at the state before and after.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Panels;

[Collection("game-state")]
public class WinPanelTests
{
    /// <summary>A bonus round with no star is still won and stores 0, but says the time ran out and shows the score, not "+ 0".</summary>
    [Theory]
    [InlineData(Temp.BONUS, 100_000, "time_up", false)]
    [InlineData(Temp.BONUS, 60, "win", true)]
    [InlineData(Temp.POINTS_FOR_TIME, 60, "win", true)]
    public void ABonusRoundWithNoStarSaysTimesUpWithItsScore(int type, int maxScore, string titleKey, bool reward)
    {
        // Seven gems earn no star against a top score of 100,000 and three against 60.
        var s = new PanelScene(type, counter: 1, quest: 0, maxScore: maxScore);
        s.Gems(7);
        s.RunOutLimit();
        // Long enough to pass the two-second mark at which the reward is paid.
        s.Host.RunFor(2.5f);
        Assert.True(s.Win.GameObject.ActiveSelf);
        var lang = Lang.instance!;
        Assert.Equal(lang.getString(titleKey), s.Win.title!.Text);
        Assert.Equal(reward, s.Win.lootCount!.GameObject.ActiveSelf);
        Assert.Equal(reward, s.Win.lootIcon!.GameObject.ActiveSelf);
        Assert.Equal(reward ? lang.getString("reward") : lang.getString("bonus_score").Replace("{0}", s.Gc.score.ToString()), s.Win.lootText!.Text);
        Assert.Equal(reward ? 3 : 0, PrefManager.loadLevelStar(1));
        // Tells a stored 0 apart from a level without an entry.
        Assert.True(PanelScene.HasStoredStars(1));
    }

    [Theory]
    // gems scored with maxScore 60 (stars past 20, 30 and 60), stars, the level type.
    [InlineData(0, 0, Temp.POINTS_FOR_STEPS)]
    [InlineData(3, 1, Temp.POINTS_FOR_STEPS)]
    [InlineData(7, 3, Temp.POINTS_FOR_STEPS)]
    [InlineData(7, 3, Temp.BONUS)]
    public void StarsLightOneSecondApartAndTheRewardComesAtTwoSeconds(int gems, int stars, int type)
    {
        var s = new PanelScene(type, crystals: 20, hearts: 2);
        s.Gems(gems);
        s.RunOutLimit();
        Assert.True(s.Win.GameObject.ActiveSelf);
        Assert.Equal(stars, s.Win.aStar);
        Assert.Equal(stars, PrefManager.loadLevelStar(1));
        Assert.True(PanelScene.HasStoredStars(1));
        Assert.Contains(s.Host.Audio!.Played, p => p.Clip == GameAudio.Get("win"));

        var lit = new[] { s.Win.star1!, s.Win.star2!, s.Win.star3! };
        // A star counts as lit while its animation still plays or once its colour is fully opaque,
        // so one caught midway is included.
        var litCount = () => lit.Count(x => x.GetComponent<Animator>()!.IsPlaying || x.Color.A == 1f);

        s.Host.Step();
        Assert.Equal(Lang.instance!.getString("continue"), s.Win.mapButton!.GameObject.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("+ " + Math.Min(stars, 1), s.Win.lootCount!.Text);
        Assert.Equal(Math.Min(stars, 1), litCount());
        s.Host.RunFor(1.5f);
        Assert.Equal(Math.Min(stars, 2), litCount());
        // Two stars may be lit by now, but nothing has been credited yet.
        Assert.Equal((20, 2), (s.Stock.crystal, s.Stock.heart));

        // Brings the total to about 2.1 seconds, just past the payment.
        s.Host.RunFor(0.6f);
        Assert.Equal(stars, litCount());
        Assert.Equal("+ " + stars, s.Win.lootCount.Text);
        // One unit is paid for a star, in hearts after a bonus round and in crystals otherwise:
        // three stars give (20, 5) or (23, 2).
        var expected = type == Temp.BONUS ? (20, 2 + stars) : (20 + stars, 2);
        Assert.Equal(expected, (s.Stock.crystal, s.Stock.heart));
        Assert.Equal(expected, s.Stored());
        Assert.Equal(type == Temp.BONUS ? s.Gc.heartSprite : GameArt.Get("crystal"), s.Win.lootIcon!.Sprite);
        Assert.Empty(s.Errors);
    }

    [Theory]
    // stars stored before, stars of this win, stars kept.
    [InlineData(3, 1, 3)]
    [InlineData(1, 3, 3)]
    [InlineData(2, 0, 2)]
    public void TheBetterOfTwoWinsIsKept(int before, int now, int kept)
    {
        var s = new PanelScene(Temp.POINTS_FOR_STEPS);
        // Stored before the win is set, so setWinPanel has an earlier result to compare with.
        PrefManager.saveLevelStar(before);
        s.Win.GameObject.SetActive(true);
        s.Win.setWinPanel(now);
        Assert.Equal(kept, PrefManager.loadLevelStar(1));
    }

    [Fact]
    public void AQuickContinueCreditsTheWholeRewardOnce()
    {
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, crystals: 5);
        s.Gems(7);
        s.RunOutLimit();
        // At half a second only the first star has come, so the click itself must complete the
        // count to "+ 3" and save 5 + 3 = 8 crystals.
        s.Host.RunFor(0.5f);
        s.Win.mapButton!.Click();
        Assert.Equal("+ 3", s.Win.lootCount!.Text);
        Assert.Equal(8, s.Stored().Crystals);
        s.Host.Step();
        Assert.True(s.OnMap);
        // Passes the time at which the reward would normally be paid, to catch a second credit.
        s.Host.RunFor(2f);
        Assert.Equal((3, 8), (PrefManager.loadLevelStar(1), s.Stock.crystal));
    }
}
