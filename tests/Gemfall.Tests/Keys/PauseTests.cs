/*
 * Covers pausing and resuming: by key, button and loss of focus, after a level is decided, and
 * while a swap is still running. Each test settles the board through KeyPlayer, brings about the
 * pause and then compares the counter, Temp.playing and the panels. The rule throughout is that a
 * pause holds play back but never undoes or hides a decision.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Keys;

[Collection("game-state")]
public class PauseTests
{
    /// <summary>
    /// Each row pairs a way to pause with a way to resume. "focus" and "resume button" are handled
    /// by the default branches of the two switches.
    /// </summary>
    public static TheoryData<string, string> Ways => new()
    {
        { "P", "P" },
        { "button", "Escape" },
        { "focus", "resume button" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void APauseStopsTheClockAndCoversTheBoardUntilResumed(string pauseBy, string resumeBy)
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_TIME, counter: 30);
        p.WaitSettled();
        p.Host.RunFor(1f);

        switch (pauseBy)
        {
            case "P":
                p.Press(Key.P);
                break;
            case "button":
                Click(p, p.Pause.pauseButton!.GameObject);
                break;
            default:
                p.Engine.SetFocused(false);
                p.Host.Step();
                break;
        }
        // Read once the pause has begun, so five more seconds must leave it exactly equal.
        var stopped = p.Scene.Gc.counter;
        p.Host.RunFor(5f);

        Assert.True(p.Pause.paused);
        Assert.False(Temp.playing);
        Assert.Equal(stopped, p.Scene.Gc.counter);
        Assert.Same(p.Pause.panel, p.Engine.UI.TopModalPanel?.GameObject);
        Assert.True(p.Pause.panel!.GetComponent<UIModal>()!.Dim.A > 0.9f, "The board is covered.");

        switch (resumeBy)
        {
            case "P":
            case "Escape":
                p.Press(resumeBy == "P" ? Key.P : Key.Escape);
                break;
            default:
                Click(p, Find(p.Pause.panel, "ResumeButton"));
                break;
        }
        p.Host.RunFor(1f);

        Assert.False(p.Pause.paused);
        Assert.True(Temp.playing);
        Assert.False(p.PausePanelObject.ActiveSelf);
        // One second has run since the resume, with a tenth either way for the frames around it. A
        // clock stopped at 28.9 must now read between 27.8 and 28.0.
        Assert.InRange(p.Scene.Gc.counter, stopped - 1.1f, stopped - 0.9f);
    }

    [Fact]
    public void ALevelNotInPlayDoesNotPauseNorStartOnAResume()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 3, quest: 1000);
        p.WaitSettled();
        // With 1000 points asked for, using up the moves loses the level. P, loss of focus and a
        // direct resume must then all leave it ended.
        p.Scene.RunOutLimit();
        p.Host.Step();

        p.Press(Key.P);
        p.Engine.SetFocused(false);
        p.Host.Step();
        p.Pause.resumeGame();

        Assert.False(p.Pause.paused);
        Assert.False(Temp.playing);
        Assert.False(p.PausePanelObject.ActiveSelf);
        Assert.True(p.Scene.Lose.GameObject.ActiveSelf);
    }

    [Fact]
    public void APauseDuringASwapLetsTheSwapCountItsMoveFirst()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 5);
        p.WaitSettled();
        var (a, b) = p.FindMove();
        p.Exchange(a, b);
        p.Host.Step();
        // False here shows that the swap is still under way when the pause comes.
        Assert.False(Temp.canDown);

        p.Press(Key.P);
        Assert.True(p.Pause.paused);
        // The swap finishes under the pause and takes its move, 5 to 4, while play stays stopped.
        p.Host.RunFor(3f);

        Assert.Equal(4f, p.Scene.Gc.counter);
        Assert.False(Temp.playing);
        p.Press(Key.P);
        Assert.True(Temp.playing);
    }

    [Fact]
    public void WhenTheSwapDuringAPauseUsesTheLastMoveTheDecisionShows()
    {
        // One move and a quest of 1 make the swap both the last one and a winning one. The pause
        // must then give way to the win panel.
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 1, quest: 1);
        p.WaitSettled();
        var (a, b) = p.FindMove();
        p.Exchange(a, b);

        p.Press(Key.P);
        p.Host.RunFor(2f);

        Assert.False(p.Pause.paused);
        Assert.False(p.PausePanelObject.ActiveSelf);
        Assert.True(p.Scene.Win.GameObject.ActiveSelf);
        p.Press(Key.P);
        Assert.False(Temp.playing);
    }

    /// <summary>
    /// Searches depth first below the root and does not test the root itself. The result is null if
    /// no object has the name, in spite of the non-null return type.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.Transform.Children.Select(c => c.GameObject.Name == name ? c.GameObject : Find(c.GameObject, name)).FirstOrDefault(g => g is not null)!;

    /// <summary>
    /// Taps the centre of the target's screen rectangle, so the click travels through the pointer
    /// input. A target without a rectangle throws, which tells a hidden button from one that did
    /// nothing.
    /// </summary>
    private static void Click(KeyPlayer p, GameObject target)
    {
        p.Host.Tap(p.Engine.UI.ScreenRectOf(target)?.Center ?? throw new InvalidOperationException($"{target.Name} is not shown."));
        p.Host.Step(2);
    }
}
