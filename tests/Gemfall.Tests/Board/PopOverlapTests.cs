using Gemfall.Game;

namespace Gemfall.Tests.Board;

[Collection("game-state")]
public class PopOverlapTests
{
    /// <summary>
    /// While a destroyed gem's pop shows, nothing may slide into its cell: a swap that makes a
    /// bottom line (the moved gem's column included), and a vertical line, whose top gem must
    /// not drop into the dying gem below it either.
    /// </summary>
    [Theory]
    [InlineData("swap")]
    [InlineData("vertical")]
    public void NoGemSharesACellWithAPop(string how)
    {
        BoardFixture f;
        if (how == "swap")
        {
            f = new BoardFixture(MoveTests.Quiet((c, r) => (c, r) switch
            {
                (1, 1) or (3, 1) or (2, 2) => 'r',
                (2, 1) => 'g',
                _ => null,
            }));
            f.Host.Step();
            f.At(2, 2)!.AttemptMove<Gem>(0, -1);
        }
        else
        {
            f = new BoardFixture(MoveTests.Quiet((c, r) => c == 4 && r is >= 2 and <= 4 ? 'r' : null));
            f.Host.Step();
            f.Board.destroyGemsColorPack();
        }
        var popsSeen = 0;
        var worst = 0f;
        for (var frame = 0; frame < 90; frame++)
        {
            f.Host.Step();
            var gems = f.Gems();
            foreach (var dying in gems.Where(g => g.destroying && !g.GameObject.IsDestroyed))
            {
                popsSeen++;
                var d = dying.Transform.Position;
                foreach (var other in gems.Where(g => g != dying && !g.GameObject.IsDestroyed))
                {
                    var o = other.Transform.Position;
                    if (MathF.Abs(o.X - d.X) < 0.5f)
                    {
                        worst = MathF.Max(worst, 1f - MathF.Abs(o.Y - d.Y));
                    }
                }
            }
        }
        Assert.True(popsSeen > 0);
        Assert.True(worst <= 0.001f, $"a gem overlapped a pop by {worst:0.00} of a cell");
        Assert.True(f.Settle());
        Assert.All(f.Read(), line => Assert.DoesNotContain('.', line));
    }
}
