using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class CascadeTests
{
    [Fact]
    public void AVerticalLineIsReplacedAboveItsColumnAndTheBoardRefills()
    {
        var f = new BoardFixture(MoveTests.Quiet((c, r) => c == 2 && r is >= 2 and <= 4 ? 'r' : null));
        f.Host.Step();
        Assert.Equal(3, f.Gems().Count(g => g.checkColorGems()));

        f.Board.destroyGemsColorPack();
        var fresh = f.Gems().Where(g => g.Transform.Position.Y > 7).Select(g => g.Transform.Position).OrderBy(p => p.Y).ToArray();
        Assert.Equal([new Vector3(2, 10, 0), new Vector3(2, 12, 0), new Vector3(2, 14, 0)], fresh);

        Assert.True(f.Settle());
        Assert.All(f.Read(), line => Assert.DoesNotContain('.', line));
        Assert.All(f.Gems(), g =>
        {
            var p = g.Transform.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.InRange(p.Y, 1, 7);
        });
        Assert.Equal(49, f.Gems().Count);
    }

    [Fact]
    public void AGemIsDestroyedOnceAndRemovedWithItsChildrenAfterAThirdOfASecond()
    {
        var f = new BoardFixture(MoveTests.Quiet());
        f.Host.Step();
        var gem = f.At(4, 4)!;
        var child = gem.border!;
        Temp.curGemTouch = gem.GameObject;
        var rules = f.Engine.Find("GameController")!.GetComponent<GameController>()!;
        gem.DestroyGem();
        gem.DestroyGem();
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
}
