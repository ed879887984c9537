/*
 * Checks the card that describes a level on the map: its goal, limit and reward, whether play is
 * offered, and where its buttons and keys lead. MapFixture opens a map over the Campaign text,
 * optionally with a callback that stores hearts or stars. The card is then opened by setLevelInfo
 * or by tapping a level, and its icons and texts are read back. Playing goes on into the level
 * scene through a host step, so tests that change scene step the host before they look.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class LevelInfoTests
{
    /// <summary>
    /// Eight entries chosen for their differences: points, items, bonus, colour and cut goals, with
    /// both kinds of limit. Level 2's counter is padded with spaces to show that the card prints
    /// the text as written, and level 7 has the unknown type 777.
    /// </summary>
    private static readonly string Campaign = MapFixture.Levels(
        MapFixture.Entry(1, Temp.POINTS_FOR_TIME, "60", "450"),
        MapFixture.Entry(2, Temp.COLLECTING_FOR_STEPS, " 25 ", "5"),
        MapFixture.Entry(3, Temp.POINTS_FOR_STEPS, "20", "400"),
        MapFixture.Entry(4, Temp.BONUS, "60", "0"),
        MapFixture.Entry(5, Temp.COLLECTING_FOR_BLUE, "22", "15"),
        MapFixture.Entry(6, Temp.COLLECTING_FOR_QUARD_TIME, "45", "20"),
        MapFixture.Entry(7, 777, "30", "300"),
        MapFixture.Entry(8, Temp.COLLECTING_FOR_ROUND, "18", "12"));

    /// <summary>
    /// Level 4 is the bonus, with "-" for its goal and a heart as reward. Level 99 has no entry, so
    /// the card shows the fallback values, 500 points in 5 moves, and the missing entry is logged.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string> Descriptions => new()
    {
        // Level, goal icon, goal amount, limit icon, limit amount, reward icon.
        { 1, "score", "450", "clock", "60", "crystal" },
        { 2, "goal_collect", "5", "moves", " 25 ", "crystal" },
        { 4, "score", "-", "clock", "60", "heart" },
        { 5, "shape_round", "15", "moves", "22", "crystal" },
        { 6, "anim_0", "20", "clock", "45", "crystal" },
        { 8, "anim_1", "12", "moves", "18", "crystal" },
        { 99, "score", "500", "moves", "5", "crystal" },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void TheCardShowsTheEntryAsWritten(int level, string goalIcon, string goal, string limitIcon, string limit, string reward)
    {
        var map = MapFixture.OpenWith(Campaign);
        var info = map.Info;
        info.setLevelInfo(level);

        Assert.True(map.InfoOpen);
        Assert.Equal(goalIcon, info.iconQuest!.Sprite!.Name);
        Assert.Equal(goal, info.amountQuestText!.Text);
        Assert.Equal(limitIcon, info.iconType!.Sprite!.Name);
        Assert.Equal(limit, info.amountTypeText!.Text);
        Assert.Equal(reward, info.iconProfit!.Sprite!.Name);
        Assert.Equal(level == 99, map.Errors.Contains("Такого уровня нету"));
        Assert.True(info.playBtn!.GameObject.ActiveSelf);
        Assert.False(info.noHearts!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Level 5 wants a colour, so its icon takes that tint; level 6 wants a cut of whatever colour
    /// and stays white.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0.7f, 1f)]
    [InlineData(6, 1f, 1f, 1f)]
    public void AGemGoalIsTintedWithItsColour(int level, float r, float g, float b)
    {
        var map = MapFixture.OpenWith(Campaign);
        map.Info.setLevelInfo(level);
        Assert.Equal(new Color(r, g, b), map.Info.iconQuest!.Color);
    }

    [Fact]
    public void AnUnknownTypeShowsDashesAndKeepsTheIconsItFound()
    {
        var map = MapFixture.OpenWith(Campaign);
        var info = map.Info;
        // Level 5 is shown first so that the card has icons and a tint to keep. Level 7 then
        // replaces both amounts with dashes, although its entry has numbers, and leaves the
        // pictures from level 5 in place.
        info.setLevelInfo(5);
        info.setLevelInfo(7);
        Assert.Equal("-", info.amountQuestText!.Text);
        Assert.Equal("-", info.amountTypeText!.Text);
        Assert.Equal("shape_round", info.iconQuest!.Sprite!.Name);
        Assert.Equal(new Color(0f, 0.7f, 1f), info.iconQuest.Color);
        Assert.Equal("moves", info.iconType!.Sprite!.Name);
        Assert.Equal("crystal", info.iconProfit!.Sprite!.Name);
    }

    /// <summary>
    /// Without hearts level 4 can be played because it is the bonus. Level 99 falls back to an
    /// ordinary type and so needs a heart, and a negative count is treated like none.
    /// </summary>
    [Theory]
    // Hearts, level, whether play is offered.
    [InlineData(0, 3, false)]
    [InlineData(0, 4, true)]
    [InlineData(0, 99, false)]
    [InlineData(-1, 1, false)]
    [InlineData(1, 3, true)]
    public void WithoutHeartsOnlyTheBonusLevelOffersPlay(int hearts, int level, bool play)
    {
        var map = MapFixture.OpenWith(Campaign, () => PrefManager.saveHearts(hearts));
        var info = map.Info;
        info.setLevelInfo(level);

        // Without hearts the card still describes the level and offers the shop's hearts in place of play.
        Assert.Equal(play, info.playBtn!.GameObject.ActiveSelf);
        Assert.Equal(!play, info.shopBtn!.GameObject.ActiveSelf);
        Assert.True(info.iconQuest!.GameObject.ActiveSelf && info.iconType!.GameObject.ActiveSelf && info.iconProfit!.GameObject.ActiveSelf);
        Assert.Equal(!play, info.noHearts!.GameObject.ActiveSelf);
        if (!play)
        {
            Assert.Equal("Out of hearts", info.noHearts.Text);
            // The shop button has to open the shop on its hearts page, over the card. Closing the
            // shop must bring the player back to a card that is still open.
            info.shopBtn.Click();
            map.Host.Step();
            var shop = map.Engine.FindObjectOfType<ShopNavigationButton>()!;
            Assert.Equal(ShopNavigationButton.HeartsPage, shop.CurrentPack);
            shop.GetComponent<UIModal>()!.Card!.Transform.Find("Close")!.GameObject.GetComponent<UIButton>()!.Click();
            map.Host.Step();
            Assert.True(map.InfoOpen);
        }

        // Back still closes the card, hearts or not.
        info.exit();
        Assert.False(map.InfoOpen);
    }

    [Fact]
    public void TheCardsLabelsAreInTheLanguageFromTheFirstFrameItShows()
    {
        var map = MapFixture.OpenWith(Campaign);
        map.TapLevel(1);
        // A single step after the tap: the labels must already hold their final text in the first
        // frame that shows the card.
        map.Host.Step();
        var info = map.Info;
        Assert.True(map.InfoOpen);
        Assert.Equal(["Goal", "for", "Reward", "Play", "Back"], new[] { info.questDesc!.Text, info.typeDesc!.Text, info.profitDesc!.Text, info.playText!.Text, info.exitText!.Text });
        Assert.Equal("1", info.levelNumber!.Text);
    }

    [Fact]
    public void PlayCarriesTheLevelIntoTheLevelSceneBehindTheLoadingScreen()
    {
        var map = MapFixture.OpenWith(Campaign, () => MapFixture.StoreStars(1, 2));
        map.TapLevel(2);
        map.Host.Step();
        // Taken before the click to compare afterwards: entering a level leaves the number of
        // hearts unchanged.
        var hearts = GameManager.instance!.heart;
        var loading = map.Info.load!;

        map.Info.playBtn!.Click();
        // The loading screen is checked before any step, since it must be up at once, while the
        // scene itself changes during the next step.
        Assert.True(loading.ActiveSelf);
        Assert.Equal("Loading...", loading.GetComponentInChildren<UIText>()!.Text);
        map.Host.Step();

        Assert.Equal(LevelScene.Index, map.Engine.Scenes.Current);
        Assert.Equal(2, Temp.currentLevel);
        Assert.Equal(hearts, GameManager.instance!.heart);
    }

    [Fact]
    public void EscapeClosesTheCardAndEnterPlaysOnlyWhenPlayIsOffered()
    {
        // With no hearts level 3 offers no play, so Enter must leave the map scene current, while
        // Escape still closes the card.
        var map = MapFixture.OpenWith(Campaign, () => PrefManager.saveHearts(0));
        map.Info.setLevelInfo(3);
        map.Host.Step();
        map.Host.PressKey(Key.Enter);
        map.Host.Step();
        Assert.Equal(MapScene.Index, map.Engine.Scenes.Current);
        map.Host.PressKey(Key.Escape);
        map.Host.Step();
        Assert.False(map.InfoOpen);

        // The bonus level offers play even without hearts, so here the same key starts it. Two
        // steps are run before the scene is checked, where the direct click in the test above is
        // followed by one.
        map.Info.setLevelInfo(4);
        map.Host.Step();
        map.Host.PressKey(Key.Enter);
        map.Host.Step(2);
        Assert.Equal(LevelScene.Index, map.Engine.Scenes.Current);
        Assert.Equal(4, Temp.currentLevel);
    }
}
