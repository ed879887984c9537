/*
 * Opens the level scene and follows the win and lose cards over a number of frames: the win card's
 * count, confetti and rays with motion reduced or not, and the lose card's text on the missing
 * points.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Panels;

public class CelebrationTests
{
    /// <summary>
    /// The motion preference is saved before the level opens, so the panels start with it in force.
    /// The panel is searched among all engine objects because it may still be inactive.
    /// </summary>
    private static (HeadlessHost Host, T Panel) Open<T>(bool reduceMotion)
        where T : Behaviour
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        PrefManager.saveReduceMotion(reduceMotion);
        host.Open(LevelScene.Index);
        var panel = host.Engine.Objects.Select(o => o.GetComponent<T>()).First(c => c is not null)!;
        return (host, panel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWinCardCountsTheScoreUpAndItsCelebrationEndsByItself(bool reduceMotion)
    {
        var (host, win) = Open<WinPanel>(reduceMotion);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        gc.score = 420;
        win.GameObject.SetActive(true);
        win.setWinPanel(1);
        host.Step(3);
        Assert.Equal(!reduceMotion, win.confetti.Any(c => c.GameObject.ActiveSelf));
        var early = int.Parse(win.scoreText!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // The count must end on 420, so after three frames any value up to 419 shows it is still
        // running.
        Assert.InRange(early, 0, 419);

        host.RunFor(WinPanel.RaysSeconds + 0.5f);
        Assert.Equal("420", win.scoreText.Text);
        Assert.All(win.confetti, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(reduceMotion, win.rays!.GameObject.Visual.Rotation == 0f);
        // Ten further frames must leave this angle as it is, whether the rays stopped after
        // turning or stayed at 0.
        var rotation = win.rays.GameObject.Visual.Rotation;
        host.Step(10);
        Assert.Equal(rotation, win.rays.GameObject.Visual.Rotation);
    }

    [Fact]
    public void TheLoseCardSaysWhatTheGoalStillLacks()
    {
        var (host, lose) = Open<LosePanel>(false);
        var gc = host.Engine.FindObjectOfType<GameController>()!;
        gc.score = gc.quest - 40;
        lose.GameObject.SetActive(true);
        host.Step(2);
        Assert.Contains("40", lose.toGoText!.Text);
        Assert.True(lose.toGoBar!.GameObject.ActiveSelf);
    }
}
