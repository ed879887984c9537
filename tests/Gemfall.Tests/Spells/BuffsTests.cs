/*
 * Tests the four spell buttons by tapping them and the gems on a SpellBoard. The gem and colour
 * spells are armed by one tap and cast by a second tap on a gem, while the round and quard spells
 * act as soon as their button is tapped. Each test follows curBuff for the armed spell, Breaking
 * for the gems hit and AssertStock for the price. Temp, GameManager and PrefManager hold static
 * state, so the class shares a test collection with the others that use them.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Board;

namespace Gemfall.Tests.Spells;

[Collection("game-state")]
public class BuffsTests
{
    /// <summary>The quiet board with column 1 in the round cut and every other gem square.</summary>
    private static string[] RoundFirstColumn() =>
        MoveTests.Quiet((c, r) => c == 1 ? char.ToUpperInvariant(MoveTests.Quiet()[7 - r][0]) : null);

    [Fact]
    public void ArmingTogglesAndTheOtherArmableSpellTakesOver()
    {
        var s = new SpellBoard(MoveTests.Quiet());
        var b = s.Buffs;
        Assert.Equal(Vector3.One, b.normalScale);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), b.checkScale);

        // First tap arms the gem spell, the tap on the colour button moves the armed state over,
        // and a second tap on the same button puts it away. Size and glow have to follow curBuff
        // at each stage.
        s.Tap(b.destroyGem!);
        Assert.Equal(Buffs.S_D_GEM, b.curBuff);
        Assert.Equal(b.checkScale, b.destroyGem!.Transform.LocalScale);
        Assert.True(b.destroyGem.Transform.Find("glow")!.GameObject.ActiveSelf);

        s.Tap(b.destroyColor!);
        Assert.Equal(Buffs.S_D_COLOR, b.curBuff);
        Assert.Equal(b.checkScale, b.destroyColor!.Transform.LocalScale);
        Assert.Equal(b.normalScale, b.destroyGem.Transform.LocalScale);
        Assert.False(b.destroyGem.Transform.Find("glow")!.GameObject.ActiveSelf);

        s.Tap(b.destroyColor);
        Assert.Equal(0, b.curBuff);
        Assert.Equal(b.normalScale, b.destroyColor.Transform.LocalScale);

        // Arming costs nothing; only a cast does.
        s.AssertStock(3, Buffs.S_D_GEM);
        s.AssertStock(3, Buffs.S_D_COLOR);
        Assert.Empty(s.Breaking());
    }

    /// <summary>
    /// One armable and one immediate spell are tapped, since each kind has to refuse by itself. The
    /// round column gives the round spell gems it could break, so an empty Breaking list shows a
    /// refusal and not a lack of targets.
    /// </summary>
    [Theory]
    [InlineData("no stock")]
    [InlineData("not in play")]
    public void TapsAreIgnoredWithoutStockOrOutOfPlay(string why)
    {
        var s = new SpellBoard(RoundFirstColumn(), stock: why == "no stock" ? 0 : 2);
        if (why == "not in play")
        {
            Temp.playing = false;
        }
        s.Tap(s.Buffs.destroyGem!);
        s.Tap(s.Buffs.destroyRound!);

        Assert.Equal(0, s.Buffs.curBuff);
        Assert.Equal(s.Buffs.normalScale, s.Buffs.destroyGem!.Transform.LocalScale);
        Assert.Empty(s.Breaking());
        s.AssertStock(why == "no stock" ? 0 : 2, Buffs.S_D_ROUND);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheColourSpellBreaksEverySettledGemOfTheTappedColourForOne(bool tappedIsMoving)
    {
        var s = new SpellBoard(MoveTests.Quiet());
        // A red resting above the full first column is not on the board.
        var above = s.F.Place('r', 1, 8);
        s.F.Host.Step();
        var reds = s.F.Gems().FindAll(g => g.Tag == "red" && g != above);
        var tapped = s.F.At(3, 1)!;
        Assert.Equal("red", tapped.Tag);
        // Set just before the taps, so that the tapped gem still names the colour to break but is
        // itself passed over as unsettled.
        tapped.moving = tappedIsMoving;
        var score = s.Rules.score;

        s.Tap(s.Buffs.destroyColor!);
        s.Tap(tapped.GameObject);

        var expected = reds.FindAll(g => g != tapped || !tappedIsMoving);
        // Both lists are sorted by Sequence so that the comparison does not depend on the order in
        // which gems were collected.
        Assert.Equal(expected.OrderBy(g => g.Sequence), s.Breaking().Where(g => g.Tag == "red").OrderBy(g => g.Sequence));
        Assert.DoesNotContain(s.Breaking(), g => g.Tag != "red");
        Assert.False(above.destroying);
        Assert.Equal(tappedIsMoving, !tapped.destroying);
        // Each broken gem is worth 10 points, while the stock drops by one however many break.
        Assert.Equal(score + (10 * expected.Count), s.Rules.score);
        Assert.Equal(0, s.Buffs.curBuff);
        Assert.True(Temp.canDown);
        s.AssertStock(2, Buffs.S_D_COLOR);
    }

    /// <summary>
    /// The board has 7 by 7 cells: a round first column gives 7 round gems and leaves 42 quard
    /// ones. In the last case no gem is round, so nothing breaks, yet the stock still goes from 3
    /// to 2.
    /// </summary>
    [Theory]
    [InlineData("round", true, 7)]
    [InlineData("quard", true, 42)]
    [InlineData("round", false, 0)]
    public void AShapeSpellActsAtOnceOnEveryGemOfItsCutAndAlwaysCostsOne(string button, bool roundColumn, int broken)
    {
        var s = new SpellBoard(roundColumn ? RoundFirstColumn() : MoveTests.Quiet());
        // Arming the gem spell first lets the test show that a shape spell disarms it without
        // spending it.
        s.Tap(s.Buffs.destroyGem!);
        var target = button == "round" ? s.Buffs.destroyRound! : s.Buffs.destroyQuard!;
        var spell = button == "round" ? Buffs.S_D_ROUND : Buffs.S_D_QUARD;

        s.Tap(target);

        var breaking = s.Breaking();
        Assert.Equal(broken, breaking.Count);
        Assert.All(breaking, g => Assert.Equal(button, g.Shape));
        s.AssertStock(2, spell);
        // The armed gem spell is put away, and the shape buttons never grow.
        Assert.Equal(0, s.Buffs.curBuff);
        Assert.Equal(s.Buffs.normalScale, s.Buffs.destroyGem!.Transform.LocalScale);
        Assert.Equal(s.Buffs.normalScale, target.Transform.LocalScale);
        s.AssertStock(3, Buffs.S_D_GEM);
    }

    [Fact]
    public void TheGemSpellBreaksTheTappedGemAndCostsOneEvenWhenItIsAlreadyBreaking()
    {
        var s = new SpellBoard(MoveTests.Quiet());
        var first = s.F.At(4, 4)!;
        s.Tap(s.Buffs.destroyGem!);
        s.Tap(first.GameObject);
        Assert.True(first.destroying);
        s.AssertStock(2, Buffs.S_D_GEM);
        // The board must be at rest again before the second half, or gems still falling from the
        // first cast would disturb the counts.
        Assert.True(s.F.Settle());

        // Held in place so that the breaking gem is found again and nothing falls meanwhile.
        var dying = s.F.At(5, 5)!;
        Temp.canDown = false;
        dying.DestroyGem();
        s.F.Host.Step();
        // Read after DestroyGem, so points from the first break are already in; the cast on the
        // same gem must add none, though the stock goes from 2 to 1.
        var score = s.Rules.score;
        var gems = s.F.Gems().Count;

        s.Tap(s.Buffs.destroyGem!);
        s.Tap(dying.GameObject);

        s.AssertStock(1, Buffs.S_D_GEM);
        Assert.Equal(score, s.Rules.score);
        Assert.Equal(gems, s.F.Gems().Count);
        Assert.Equal(0, s.Buffs.curBuff);
        // The test had set this to false, so the cast itself must have switched falling back on.
        Assert.True(Temp.canDown);
    }

    [Theory]
    [InlineData("above the board")]
    [InlineData("moving")]
    public void TheGemSpellWaitsForAGemThatIsOnTheBoardAndAtRest(string where)
    {
        var s = new SpellBoard(MoveTests.Quiet());
        var gem = where == "moving" ? s.F.At(2, 3)! : s.F.Place('y', 1, 8);
        s.F.Host.Step();
        // Only one reason to refuse applies in each case: the gem in row 8 is marked as not
        // moving, and the moving gem lies inside the board.
        gem.moving = where == "moving";

        s.Tap(s.Buffs.destroyGem!);
        s.Tap(gem.GameObject);

        Assert.False(gem.destroying);
        // A refused target leaves the spell armed and unspent, so the player can tap another gem.
        Assert.Equal(Buffs.S_D_GEM, s.Buffs.curBuff);
        s.AssertStock(3, Buffs.S_D_GEM);
    }

    [Theory]
    [InlineData("falling")]
    [InlineData("shuffling")]
    public void WhileTheBoardIsBusyShapeSpellsAndCastsWaitButArmingWorks(string busy)
    {
        SpellBoard s;
        if (busy == "falling")
        {
            s = new SpellBoard(MoveTests.Quiet((c, _) => c == 1 ? '.' : null));
            // The drop from row 40 into the emptied column is long enough for the board to stay
            // busy through all the taps below; the busy flag is asserted again after them.
            s.F.Place('r', 1, 40);
            s.F.Host.Step();
            Assert.True(Temp.listenMove);
        }
        else
        {
            // The quiet board has no move, so it is shuffled after its first second.
            s = new SpellBoard(MoveTests.Quiet());
            s.F.Host.RunUntil(() => s.F.Board.shuffling, 90);
            Assert.True(s.F.Board.shuffling);
        }

        s.Tap(s.Buffs.destroyRound!);
        s.Tap(s.Buffs.destroyColor!);
        // Picks a resting gem inside the board and right of column 1, so the refusal comes from
        // the busy board and not from tapping the falling gem.
        s.Tap(s.F.Gems().Find(g => g.Transform.Position.Y < 7.5f && g.Transform.Position.X > 1.5f)!.GameObject);

        Assert.True(busy == "falling" ? Temp.listenMove : s.F.Board.shuffling);
        Assert.Empty(s.Breaking());
        s.AssertStock(3, Buffs.S_D_ROUND);
        s.AssertStock(3, Buffs.S_D_COLOR);
        Assert.Equal(Buffs.S_D_COLOR, s.Buffs.curBuff);

        // Putting a spell away must also work while the board is busy.
        s.Tap(s.Buffs.destroyColor!);
        Assert.Equal(0, s.Buffs.curBuff);
    }

    [Fact]
    public void ASelectedGemThatASpellBreaksIsLetGoAndNeverMoves()
    {
        var s = new SpellBoard(MoveTests.Quiet());
        var a = s.F.At(3, 3)!;
        var b = s.F.At(4, 3)!;
        s.Tap(a.GameObject);
        Assert.Equal(a.GameObject, Temp.curGemTouch.Value);

        s.Tap(s.Buffs.destroyColor!);
        // The cast goes to another gem of the same colour, so the selected gem is broken by the
        // spell's spread and not by a tap of its own.
        s.Tap(s.F.Gems().Find(g => g.Tag == a.Tag && g != a && g.Transform.Position.Y < 8)!.GameObject);
        Assert.True(a.destroying);
        Assert.Null(Temp.curGemTouch.Value);
        Assert.False(a.moving);

        // Still inside the broken gem's last third of a second: the neighbour is selected, nothing moves.
        s.TapCell(4, 3);
        // Had the broken gem stayed selected, this tap on its neighbour could have started an
        // exchange; instead it counts as a first selection.
        Assert.Equal(b.GameObject, Temp.curGemTouch.Value);
        Assert.False(b.moving);
    }

    [Fact]
    public void TheButtonsAreFoundByATapAndNoneIsOnTheGemsLayer()
    {
        var s = new SpellBoard(MoveTests.Quiet());
        var gemsLayer = Layers.NameToLayer(BoardManager.GemsLayerName);
        foreach (var button in new[] { s.Buffs.destroyGem!, s.Buffs.destroyColor!, s.Buffs.destroyRound!, s.Buffs.destroyQuard! })
        {
            var p = button.Transform.Position;
            // The physics lookup must return the button itself, which shows that nothing else
            // covers its centre.
            Assert.Equal(button, s.F.Engine.Physics.OverlapPoint(new Vector2(p.X, p.Y))?.GameObject);
            Assert.NotEqual(gemsLayer, button.Layer);
            // Row 1 is centred on y = 1, so the board's lower edge is 0.5. An armed button grows
            // to 1.2 times its size, and half of that is the 0.6 used here.
            Assert.True(p.Y < 0.5f - (Buffs.ButtonSize * 0.6f), "below the board");
            var screen = s.F.Engine.MainCamera!.WorldToScreen(p);
            Assert.InRange(screen.X, 0f, s.F.Engine.Screen.Width);
            // Taking off the same enlarged half-size in pixels tests the button's edge, not just
            // its centre.
            Assert.InRange(screen.Y - (Buffs.ButtonSize * 0.6f * s.F.Engine.MainCamera.PixelsPerUnit), 0f, s.F.Engine.Screen.Height);
        }
    }
}
