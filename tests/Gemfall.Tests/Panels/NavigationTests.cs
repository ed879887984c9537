/*
 * Checks the card that asks before a level is left or restarted. Opening it with the restart or
 * leave button, or by a tap in a top corner, sets what its action button will do. Leaving shows as
 * the map scene being current, while a restart keeps the level scene and shows as a higher
 * LoadCount.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Panels;

[Collection("game-state")]
public class NavigationTests
{
    [Fact]
    public void TheTopCornersOpenTheCardForLeavingAndForRestarting()
    {
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, counter: 20, quest: 99);
        var screen = new Vector2(s.Engine.Screen.Width, s.Engine.Screen.Height);

        // Screen height minus 50 is near the top, since y grows upwards. A tap goes by position,
        // so it also proves that the corner button can be reached there.
        s.Host.Tap(new Vector2(40f, screen.Y - 50f));
        s.Host.Step(3);
        Assert.True(s.Nav.GameObject.ActiveSelf);
        Assert.Equal(Lang.instance!.getString("warning_leave"), s.Nav.description!.Text);
        Assert.Equal(Lang.instance.getString("sure"), s.Nav.title!.Text);

        s.Nav.backToGame();
        s.Host.Tap(new Vector2(screen.X - 40f, screen.Y - 50f));
        s.Host.Step(3);
        Assert.True(s.Nav.GameObject.ActiveSelf);
        Assert.Equal(Lang.instance.getString("warning_refresh"), s.Nav.description.Text);
        Assert.True(Temp.playing);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void ARestartCostsAHeartAndIsRefusedWithoutOne()
    {
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, counter: 20, quest: 99, hearts: 1);
        // Building the scene has already loaded a scene, so restarts are counted from this number.
        var loads = s.Engine.Scenes.LoadCount;
        s.Nav.restartButton!.Click();
        s.Nav.actonBtn!.Click();
        // The loading object must show at once, before the next frame carries out the load.
        Assert.True(s.Nav.load!.ActiveSelf);
        s.Host.Step();
        Assert.Equal((LevelScene.Index, loads + 1), (s.Engine.Scenes.Current, s.Engine.Scenes.LoadCount));
        Assert.Equal(0, s.Stored().Hearts);

        s.Host.Step();
        // Nav is looked up afresh at each use and skips destroyed components, so this is the card
        // of the reloaded scene.
        s.Nav.restartButton!.Click();
        s.Host.Step();
        s.Nav.actonBtn!.Click();
        s.Host.Step();
        Assert.True(s.Nav.noHeartsPanel!.ActiveSelf);
        Assert.Equal("0", s.Nav.amountHearts!.Text);
        Assert.Equal(Lang.instance!.getString("no_hearts"), s.Nav.noHeartsText!.Text);
        // A refused restart neither loads the scene again nor takes a heart.
        Assert.Equal(loads + 1, s.Engine.Scenes.LoadCount);
        Assert.Equal(0, s.Stock.heart);

        s.Any<NoHeartsPanel>().GetComponent<UIModal>()!.Card!.Transform.Find("Close")!.GameObject.GetComponent<UIButton>()!.Click();
        Assert.False(s.Nav.noHeartsPanel.ActiveSelf);
        Assert.False(s.Nav.GameObject.ActiveSelf);
        s.Host.Step();
        Assert.True(Temp.playing);
    }

    /// <summary>
    /// A player with 0 hearts may still leave and ends at -1, unlike a restart.
    /// </summary>
    [Theory]
    [InlineData(Temp.POINTS_FOR_STEPS, 2, 1)]
    [InlineData(Temp.BONUS, 0, -1)]
    public void LeavingIsNeverRefused(int type, int hearts, int left)
    {
        var s = new PanelScene(type, counter: 60, quest: 99, hearts: hearts);
        s.Nav.leaveButton!.Click();
        s.Nav.actonBtn!.Click();
        s.Host.Step();
        Assert.True(s.OnMap);
        Assert.Equal(left, s.Stored().Hearts);
    }

    [Fact]
    public void TheLastWarningOpenedDecidesTheAction()
    {
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, counter: 20, quest: 99, hearts: 4);
        s.Nav.setRefreshLvl();
        s.Nav.setExitLvl();
        s.Nav.actionButton();
        s.Host.Step();
        Assert.True(s.OnMap);
        // Two warnings were opened but one action ran, so 4 hearts become 3.
        Assert.Equal(3, s.Stock.heart);
    }
}
