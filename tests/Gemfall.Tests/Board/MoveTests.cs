/*
 * Checks moves started directly through AttemptMove and through two taps, and supplies the
 * line-free layout that other board tests build on. The first tap selects a gem in
 * Temp.curGemTouch; the second either starts a move, keeps the selection or picks another gem,
 * depending on its offset from the first. A move is refused or carried out over several frames, so
 * the tests step the host and watch the moving flag. Temp.playing must be set before tapping,
 * since taps outside play are ignored.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class MoveTests
{
    /// <summary>A 7 x 7 board without a single line: colours step by one along a row and by three up a column.</summary>
    public static string[] Quiet(Func<int, int, char?>? over = null)
    {
        // Neighbours in a row are one step apart in the palette, so they differ. Going up a row
        // adds 3 and two rows add 6, a full turn, so a column alternates between two colours.
        // Neither direction can hold three alike.
        const string palette = "rbogyv";
        var lines = new string[7];
        for (var r = 7; r >= 1; r--)
        {
            var chars = new char[7];
            for (var c = 1; c <= 7; c++)
            {
                // A null from the override keeps the pattern colour. Cell 1,1 gives (1 + 3) % 6 =
                // 4, which is 'y'; cell 1,2 gives 7 % 6 = 1, which is 'b'.
                chars[c - 1] = over?.Invoke(c, r) ?? palette[(c + (3 * r)) % 6];
            }
            // Row 7 goes to index 0, because layouts are written top row first while board rows
            // count upward from 1.
            lines[7 - r] = new string(chars);
        }
        return lines;
    }

    [Fact]
    public void ARefusedMoveGlidesAQuarterCellAndBack()
    {
        var f = new BoardFixture(Quiet());
        f.Host.Step();
        var gem = f.At(1, 1)!;
        // Cell 0,1 lies outside the board, so the move has no partner and must be refused.
        gem.AttemptMove<Gem>(-1, 0);
        Assert.True(gem.moving);
        var least = 1f;
        Assert.True(f.Host.RunUntil(() =>
        {
            // The smallest X seen is the turning point of the glide: 1 less a quarter cell is
            // 0.75.
            least = MathF.Min(least, gem.Transform.Position.X);
            return !gem.moving;
        }, 120));
        Assert.Equal(0.75f, least, 3);
        Assert.Equal(new Vector3(1, 1, 0), gem.Transform.Position);
        Assert.Equal(1f / gem.moveTime, gem.inverseMoveTime);
        Assert.True(Temp.canDown);
    }

    [Fact]
    public void ASwapThatMakesALineExchangesExactlyAndDestroysTheLine()
    {
        // Row 2 holds a red above the green gap of the bottom line r g r.
        var f = new BoardFixture(Quiet((c, r) => (c, r) switch
        {
            (1, 1) or (3, 1) or (2, 2) => 'r',
            (2, 1) => 'g',
            _ => null,
        }));
        f.Host.Step();
        var red = f.At(2, 2)!;
        var green = f.At(2, 1)!;
        red.AttemptMove<Gem>(0, -1);
        Assert.True(red.moving);
        // Both gems change places, but the moving flag is set on the one that started the move, so
        // the wait below watches the red.
        Assert.False(green.moving);
        // Falls are held back for the length of the swap and allowed again when it ends.
        Assert.False(Temp.canDown);
        Assert.True(f.Host.RunUntil(() => !red.moving, 60));
        Assert.Equal(new Vector3(2, 1, 0), red.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 0), green.Transform.Position);
        // The line is destroyed as soon as the swap completes, so the red's collider may already
        // be off; it must be on only if the gem is not being destroyed.
        Assert.True(red.boxCollider!.Enabled || red.destroying);
        Assert.True(green.boxCollider!.Enabled);
        Assert.True(Temp.canDown);
        Assert.True(red.destroying);
        Assert.Equal(3, f.Gems().Count(g => g.destroying));
        // Three gems at 10 points each.
        Assert.Equal(30, f.Engine.Find("GameController")!.GetComponent<GameController>()!.score);
    }

    /// <summary>
    /// Screen offset of the second tap, then the expected board direction. Equal offsets (40, 40)
    /// go to the vertical axis, and 3 pixels are enough to give a direction.
    /// </summary>
    public static TheoryData<float, float, int, int> Taps => new()
    {
        { 60f, -5f, 1, 0 },
        { 40f, 40f, 0, 1 },
        { -3f, 0f, -1, 0 },
        { 0f, -50f, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TheSecondTapGivesOneCellTowardItAlongTheLongerAxis(float dx, float dy, int mx, int my)
    {
        var f = new BoardFixture(Quiet());
        Temp.playing = true;
        f.Host.Step();
        var cam = f.Engine.MainCamera!;
        var first = cam.WorldToScreen(new Vector3(3, 3, 0));
        f.Host.Tap(first);
        f.Host.Step(2);
        var gem = f.At(3, 3)!;
        Assert.Same(gem.GameObject, Temp.curGemTouch.Value);
        // Lifted, not darkened.
        Assert.Equal(1f, gem.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.True(gem.GameObject.Visual.Scale > 1f);
        Assert.True(gem.border!.ActiveSelf);

        f.Host.Tap(first + new Vector2(dx, dy));
        f.Host.Step();
        Assert.True(gem.moving);
        f.Host.Step(2);
        var moved = gem.Transform.Position - new Vector3(3, 3, 0);
        // The plain layout has no valid swap, so the gem makes a refused quarter-cell glide; its
        // sign still tells the direction. Rounding first keeps a tiny drift on the other axis from
        // counting as movement.
        Assert.Equal(mx, Math.Sign(MathF.Round(moved.X, 3)));
        Assert.Equal(my, Math.Sign(MathF.Round(moved.Y, 3)));
        Assert.Null(Temp.curGemTouch.Value);
        Assert.Equal(1f, gem.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void ATapOnTheSamePixelKeepsTheSelectionAndAFarTapMovesIt()
    {
        var f = new BoardFixture(Quiet());
        Temp.playing = true;
        f.Host.Step();
        var cam = f.Engine.MainCamera!;
        var first = cam.WorldToScreen(new Vector3(3, 3, 0));
        f.Host.Tap(first);
        f.Host.Step(2);
        // A zero offset points nowhere, so the tap must neither move the gem nor drop the
        // selection.
        f.Host.Tap(first);
        f.Host.Step(2);
        var gem = f.At(3, 3)!;
        Assert.False(gem.moving);
        Assert.Same(gem.GameObject, Temp.curGemTouch.Value);
        Assert.Equal(1f, gem.GetComponent<SpriteRenderer>()!.Color.A);

        // Two cells away is too far for a swap, so the tap selects the gem it hits and the first
        // gem loses its border.
        f.Host.Tap(cam.WorldToScreen(new Vector3(5, 3, 0)));
        f.Host.Step(2);
        Assert.Same(f.At(5, 3)!.GameObject, Temp.curGemTouch.Value);
        Assert.False(gem.border!.ActiveSelf);
    }

    [Fact]
    public void ASecondTapWhileGemsFallIsIgnoredAndTheSelectionStays()
    {
        var f = new BoardFixture(Quiet());
        Temp.playing = true;
        f.Host.Step();
        var cam = f.Engine.MainCamera!;
        var first = cam.WorldToScreen(new Vector3(3, 3, 0));
        f.Host.Tap(first);
        f.Host.Step(2);
        var gem = f.At(3, 3)!;
        // Clearing the flag by hand makes the board count as falling without any gem actually
        // moving.
        f.Board.allDontMove = false;
        f.Host.Tap(first + new Vector2(60f, 0f));
        f.Host.Step(2);
        Assert.False(gem.moving);
        Assert.Same(gem.GameObject, Temp.curGemTouch.Value);
    }

    [Fact]
    public void TheSamePixelMakesNoSoundAndAMoveMakesOne()
    {
        var f = new BoardFixture(Quiet());
        Temp.playing = true;
        f.Host.Step();
        var efx = SoundManager.instance.Value!.efxSource!;
        var cam = f.Engine.MainCamera!;
        var first = cam.WorldToScreen(new Vector3(3, 3, 0));
        f.Host.Tap(first);
        f.Host.Step(2);
        // The baseline is taken after the selecting tap, so sounds played up to then do not affect
        // the comparison.
        var before = efx.History.Count(c => c == f.Board.move);
        f.Host.Tap(first);
        f.Host.Step(2);
        Assert.Equal(before, efx.History.Count(c => c == f.Board.move));
        f.Host.Tap(first + new Vector2(60f, 0f));
        f.Host.Step(2);
        Assert.Equal(before + 1, efx.History.Count(c => c == f.Board.move));
    }

    [Fact]
    public void NoTapCountsOutsidePlay()
    {
        var f = new BoardFixture(Quiet());
        Temp.playing = false;
        f.Host.Step();
        f.Host.TapWorld(new Vector2(3, 3));
        f.Host.Step(2);
        Assert.Null(Temp.curGemTouch.Value);
    }
}
