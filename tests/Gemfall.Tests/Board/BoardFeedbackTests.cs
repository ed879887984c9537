using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

public class BoardFeedbackTests
{
    private static (HeadlessHost Host, BoardFeedback Feedback) Make()
    {
        var host = new HeadlessHost();
        var feedback = host.Engine.CreateObject("GameController").AddComponent<BoardFeedback>();
        host.Step();
        return (host, feedback);
    }

    private static List<TextLabel> Shown(Engine e, string name) =>
        [.. e.Objects.Where(o => o.Name == name && o.ActiveSelf).Select(o => o.GetComponent<TextLabel>()!)];

    [Fact]
    public void EachTouchingGroupOfAPassRisesWithItsOwnPointsAtItsMiddle()
    {
        var (host, feedback) = Make();
        // A row of three and, apart from it, a corner of five.
        List<Vector2> cells = [new(1, 1), new(2, 1), new(3, 1), new(6, 6), new(6, 5), new(6, 4), new(5, 4), new(4, 4)];
        feedback.Pass(cells, new Vector2(4, 4));
        var shown = Shown(host.Engine, "points").OrderBy(l => l.Text.Length).ThenBy(l => l.Text).ToList();
        Assert.Equal(["+30", "+50"], shown.Select(l => l.Text));
        Assert.Equal(new Vector3(2, 1, 0), shown[0].GameObject.Transform.Position);
        Assert.Equal(new Vector3(5.4f, 4.6f, 0), shown[1].GameObject.Transform.Position);
        Assert.Empty(Shown(host.Engine, "cascade"));

        host.RunFor(BoardFeedback.RiseSeconds + 0.1f);
        Assert.Empty(Shown(host.Engine, "points"));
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
        host.RunFor(BoardFeedback.CalloutSeconds + 0.1f);
        feedback.Pass(three, new Vector2(4, 4));
        Assert.Empty(Shown(host.Engine, "cascade"));

        // More groups than labels: the oldest are taken again, never more objects.
        var count = host.Engine.Objects.Count;
        for (var i = 0; i < BoardFeedback.PoolSize * 2; i++)
        {
            feedback.Pass(three, new Vector2(4, 4));
        }
        Assert.Equal(count, host.Engine.Objects.Count);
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
}
