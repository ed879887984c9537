/*
 * Drives a whole simulated board through destruction, refill, falling and landing. Each test
 * builds a BoardFixture from a MoveTests.Quiet layout, so the lines present are those the test
 * puts there, then advances the host frame by frame and reads gem positions, visuals or score.
 * Destroying a gem adds a replacement above its column at once, while the dying gem stays listed
 * until its pop ends; the counts below depend on that overlap. Falls obey the static Temp.canDown,
 * and because such state is shared, the class sits in the "game-state" collection, whose tests
 * xUnit runs one after another.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Game.Art;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class CascadeTests
{
    [Fact]
    public void AVerticalLineIsReplacedAboveItsColumnAndTheBoardRefills()
    {
        // Column 2 gets reds at rows 2 to 4. The layout puts 'v' at rows 1 and 5 of that column,
        // so the run is exactly three long.
        var f = new BoardFixture(MoveTests.Quiet((c, r) => c == 2 && r is >= 2 and <= 4 ? 'r' : null));
        f.Host.Step();
        Assert.Equal(3, f.Gems().Count(g => g.checkColorGems()));

        f.Board.destroyGemsColorPack();
        // The board's rows are 1 to 7, so a height above 7 picks out the replacements. Three gems
        // lost in one column give three new ones stacked two cells apart, at 10, 12 and 14, so
        // they do not start inside each other.
        var fresh = f.Gems().Where(g => g.Transform.Position.Y > 7).Select(g => g.Transform.Position).OrderBy(p => p.Y).ToArray();
        Assert.Equal([new Vector3(2, 10, 0), new Vector3(2, 12, 0), new Vector3(2, 14, 0)], fresh);

        Assert.True(f.Settle());
        Assert.All(f.Read(), line => Assert.DoesNotContain('.', line));
        Assert.All(f.Gems(), g =>
        {
            // Exact equality with the rounded value is intended: a gem at rest must sit on a whole
            // cell, with no remainder of its fall.
            var p = g.Transform.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.InRange(p.Y, 1, 7);
        });
        Assert.Equal(49, f.Gems().Count);
    }

    [Fact]
    public void AGemLandsWiderAndShorterAndRestsAtItsOwnShape()
    {
        var f = new BoardFixture(MoveTests.Quiet((c, r) => c == 2 && r is >= 2 and <= 4 ? 'r' : null));
        f.Host.Step();
        f.Board.destroyGemsColorPack();
        var squashed = false;
        // The squash lasts a few frames at an unknown moment, so every frame is sampled until one
        // gem shows it; 600 frames bound the wait if none does.
        for (var i = 0; i < 600 && !squashed; i++)
        {
            f.Host.Step();
            squashed = f.Gems().Exists(g => g.GameObject.Visual.Stretch.X > 1.01f && g.GameObject.Visual.Stretch.Y < 0.99f);
        }
        Assert.True(squashed);
        Assert.True(f.Settle());
        // A board can be settled while the last landing animation still plays, so it gets 0.3 s to
        // finish before the shapes are compared.
        f.Host.RunFor(0.3f);
        Assert.All(f.Gems(), g => Assert.True(g.GameObject.Visual.IsIdentity));
        var gem = f.Gems()[0].Transform;
        // A stretch set by hand shows that drawing applies it: M11 must be 1.2 times the gem's own
        // X scale, and M22 0.8 times its Y scale.
        gem.GameObject.Visual.Stretch = new Vector2(1.2f, 0.8f);
        var m = SceneDrawer.DrawMatrix(gem, out _);
        Assert.Equal(1.2f * gem.LossyScale.X, m.M11, 4);
        Assert.Equal(0.8f * gem.LossyScale.Y, m.M22, 4);
    }

    /// <summary>A landing's squash keeps the gem's body inside the board's frame, at the sides and the bottom too.</summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 4)]
    [InlineData(1, 5)]
    [InlineData(4, 1)]
    public void ALandingGemStaysInsideTheFrame(int c, int r)
    {
        var f = new BoardFixture(MoveTests.Quiet());
        f.Host.Step();
        var gem = f.At(c, r)!;
        var body = GemArt.Radius / GemArt.Size;
        // Distance from the centre of an edge cell to the frame's inner edge: half a cell less the
        // frame's thickness. The free area therefore runs from 1 - inner to 7 + inner.
        var inner = 0.5f - BoardArt.Frame;
        var widest = 0f;
        gem.GetComponent<Animator>()!.SetTrigger("gemLand");
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step();
            var m = SceneDrawer.DrawMatrix(gem.Transform, out _);
            var left = Vector2.Transform(new Vector2(-body, 0f), m).X;
            var right = Vector2.Transform(new Vector2(body, 0f), m).X;
            var bottom = Vector2.Transform(new Vector2(0f, -body), m).Y;
            widest = MathF.Max(widest, gem.GameObject.Visual.Stretch.X);
            Assert.InRange(left, 1f - inner - 0.001f, 7f + inner);
            Assert.InRange(right, 1f - inner, 7f + inner + 0.001f);
            Assert.True(bottom >= 1f - inner - 0.001f, $"the bottom at {bottom}");
        }
        // Without this check the range tests above would also pass for a landing that never
        // played.
        Assert.True(widest > 1.05f, "the landing did not squash");
        Assert.True(gem.GameObject.Visual.IsIdentity);
    }

    [Fact]
    public void AGemIsDestroyedOnceAndRemovedWithItsChildrenAfterAThirdOfASecond()
    {
        var f = new BoardFixture(MoveTests.Quiet());
        f.Host.Step();
        var gem = f.At(4, 4)!;
        var child = gem.border!;
        // The gem is made the selected one so that the last assertion can show the selection
        // reading null once its object is gone.
        Temp.curGemTouch = gem.GameObject;
        var rules = f.Engine.Find("GameController")!.GetComponent<GameController>()!;
        gem.DestroyGem();
        gem.DestroyGem();
        // Two calls score 10, not 20, and add one replacement: 49 gems plus one is 50, as the
        // dying gem still counts.
        Assert.Equal(10, rules.score);
        Assert.Equal(50, f.Gems().Count);
        f.Host.RunFor(0.3f);
        Assert.False(gem.GameObject.IsDestroyed);
        f.Host.RunFor(0.1f);
        Assert.True(gem.GameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(Temp.curGemTouch.Value);
    }

    [Fact]
    public void GemsAboveTheBoardNeverMatch()
    {
        var f = new BoardFixture(MoveTests.Quiet());
        // Falls are held back so that the three reds stay side by side in row 9. The layout below
        // has no line, so any gem marked destroying would come from them.
        Temp.canDown = false;
        f.Place('r', 1, 9);
        f.Place('r', 2, 9);
        f.Place('r', 3, 9);
        f.Host.Step();
        f.Board.destroyGemsColorPack();
        Assert.DoesNotContain(f.Gems(), g => g.destroying);
    }

    [Fact]
    public void FallsWaitWhileASwapHoldsThemBack()
    {
        var f = new BoardFixture(MoveTests.Quiet());
        f.Host.Step();
        Temp.canDown = false;
        var below = f.At(5, 1)!;
        // Removing the object directly bypasses DestroyGem, so no replacement arrives. Once the
        // column has dropped by one, the hole is at row 7.
        f.Engine.Destroy(below.GameObject);
        f.Host.Step(5);
        Assert.Equal(new Vector3(5, 2, 0), f.At(5, 2)!.Transform.Position);
        Assert.Null(f.At(5, 1));
        Temp.canDown = true;
        f.Host.Step();
        Assert.True(f.Settle());
        Assert.NotNull(f.At(5, 1));
        Assert.Null(f.At(5, 7));
        Assert.True(f.Engine.Log.Lines.All(l => l.Level != LogLevel.Error));
    }

    [Fact]
    public void AGemStoppedOnAnotherStillHoldsItsCellForTheGemAboveIt()
    {
        // Two new gems stacked on a column's top resting gem, both told to fall: the lower one
        // finds no room, and the upper one, updated after it in the same frame, must not fall
        // into the lower one's cell (the two would then block each other's fall for ever).
        // The bottom row leaves one move (the blue at 3,1 up), so the board is not shuffled.
        static char? Over(int c, int r) => (c, r) switch
        {
            (1 or 2, 1) or (3, 2) => 'r',
            (3, 1) => 'b',
            _ => null,
        };
        var full = MoveTests.Quiet(Over);
        var f = new BoardFixture(MoveTests.Quiet((c, r) => c == 3 && r >= 6 ? '.' : Over(c, r)));
        // Rows are stored top first and columns from zero, so full[1][2] is the colour of cell 3,6
        // and full[0][2] that of 3,7. The finished board must then read the same as the full
        // layout.
        var lower = f.Place(full[1][2], 3, 6);
        var upper = f.Place(full[0][2], 3, 7);
        lower.canDown = upper.canDown = true;
        Assert.True(f.Settle());
        Assert.Equal((6f, 7f), (lower.Transform.Position.Y, upper.Transform.Position.Y));
        Assert.Equal(full, f.Read());
    }
}
