/*
 * Plays levels from the keyboard and checks the cursor frame, gem selection, cards and lesson
 * pages. Most tests use KeyPlayer, which builds a level scene and turns a move into key presses;
 * the lesson test opens the full level scene instead. Results are read from the scene's components
 * and from the static Temp, so the class belongs to the game-state collection, whose tests run one
 * at a time.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Keys;

[Collection("game-state")]
public class KeyboardPlayTests
{
    [Fact]
    public void ALevelIsWonWithTheKeysAlone()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 4, quest: 90);
        var moves = 0;
        // The bound of 40 makes a level that never ends fail at the checks below instead of
        // looping forever.
        for (var guard = 0; guard < 40 && Temp.playing; guard++)
        {
            Assert.True(p.WaitSettled());
            // The level can end while the board settles, after the loop's own check, and then no
            // move should be looked for.
            if (!Temp.playing)
            {
                break;
            }
            var (a, b) = p.FindMove();
            // Read before the exchange so that the wait below can see it drop. That wait also
            // stops if the move ends the level.
            var counter = p.Scene.Gc.counter;
            p.Exchange(a, b);
            Assert.True(p.Frame.ActiveSelf || !Temp.playing, "The frame shows while the keys play.");
            p.Host.RunUntil(() => p.Scene.Gc.counter < counter || !Temp.playing, 120);
            moves++;
        }

        Assert.True(p.Scene.Win.GameObject.ActiveSelf, $"Won after {moves} moves with score {p.Scene.Gc.score}.");
        Assert.Equal(4, moves);
        Assert.False(p.Engine.Input.PointerPressed);
    }

    [Fact]
    public void TheFrameComesUpOnTheFirstKeyStopsAtTheEdgesAndGoesWithTheMouse()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        p.WaitSettled();
        Assert.False(p.Frame.ActiveSelf);

        p.Press(Key.Left);
        Assert.True(p.Frame.ActiveSelf);
        // The first key only shows the frame, so it stands on (4, 4) and has not gone left.
        Assert.Equal((4, 4), (p.Cursor.column, p.Cursor.row));

        // Three presses each way reach column 1 and row 7 from (4, 4); the other seven push
        // against the edge.
        for (var i = 0; i < 10; i++)
        {
            p.Press(Key.Left);
            p.Press(Key.Up);
        }
        Assert.Equal((1, 7), (p.Cursor.column, p.Cursor.row));
        Assert.Equal(new Vector3(1f, 7f, 0f), p.Frame.Transform.Position);
        Assert.Null(Temp.curGemTouch.Value);

        p.Host.TapWorld(new Vector2(4f, 4f));
        p.Host.Step(2);
        Assert.False(p.Frame.ActiveSelf);
    }

    [Fact]
    public void SpaceSelectsTheGemUnderTheFrameAndAnArrowOffTheBoardKeepsIt()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        p.WaitSettled();
        // Column 7, row 1 is the bottom right corner, so both Right and Down point off the board.
        p.MoveCursorTo(new Vector2(7f, 1f));

        p.Press(Key.Enter, 2);
        var chosen = Temp.curGemTouch.Value;
        Assert.NotNull(chosen);
        Assert.Equal(new Vector3(7f, 1f, 0f), chosen.Transform.Position);

        p.Press(Key.Right, 3);
        p.Press(Key.Down, 3);
        Assert.Same(chosen, Temp.curGemTouch.Value);
        Assert.Equal(new Vector3(7f, 1f, 0f), chosen.Transform.Position);
        // A push off the board costs no move.
        Assert.Equal(9f, p.Scene.Gc.counter);
    }

    [Fact]
    public void TheKeysDoNothingToTheBoardWhileACardIsOpen()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        p.WaitSettled();
        p.Press(Key.Down);
        p.Scene.Nav.setExitLvl();
        p.Host.Step();

        p.Press(Key.Left);

        Assert.Equal((4, 4), (p.Cursor.column, p.Cursor.row));
        Assert.Null(Temp.curGemTouch.Value);
        Assert.False(p.Frame.ActiveSelf);
        Assert.True(p.Engine.UI.FocusShown, "The arrows move the card's focus instead.");

        // Space works the focused button: the card starts on the way back to the game, not on leaving.
        p.Press(Key.Space, 3);
        Assert.Equal("BackButton", p.Engine.UI.Focused?.Name);
        Assert.False(p.Engine.UI.IsModalOpen);
        Assert.True(Temp.playing);
    }

    [Theory]
    [InlineData(2, 7)]
    [InlineData(4, 1)]
    public void SpaceTurnsALessonsPagesAndTheLevelIsPlayedOnlyAfterIt(int level, int pages)
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
        // Set after ReturningPlayer, which resets the run-wide state, and before Open, which
        // builds the scene for this level.
        Temp.currentLevel = level;
        host.Open(LevelScene.Index);
        var lesson = host.Engine.Find("GameController")!.GetComponent<GameController>()!.teacherPanel!;
        var pause = host.Engine.FindObjectOfType<PausePanel>()!;

        // P must not pause while the lesson is up.
        host.PressKey(Key.P);
        host.Step();
        Assert.False(pause.paused);
        for (var i = 0; i < pages; i++)
        {
            Assert.True(lesson.ActiveSelf, $"page {i + 1} of {pages}");
            Assert.False(Temp.playing);
            // Space turns the odd pages and Enter the even ones, so seven pages try both keys and
            // a single page only Space.
            host.PressKey(i % 2 == 0 ? Key.Space : Key.Enter);
            host.Step();
        }

        Assert.False(lesson.ActiveSelf);
        Assert.True(Temp.playing);
        // The press that closes the lesson must not also select a gem.
        Assert.Null(Temp.curGemTouch.Value);
    }
}
