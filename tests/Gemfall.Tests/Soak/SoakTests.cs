using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Soak;

[Collection("game-state")]
public class SoakTests
{
    // GEMFALL_SOAK_MOVES plays a longer soak by hand; CI plays the default.
    private static readonly int SoakMoves = int.TryParse(Environment.GetEnvironmentVariable("GEMFALL_SOAK_MOVES"), out var n) ? n : 300;

    [Fact]
    public void ThreeHundredMovesAcrossLevelTypesKeepTheBoardWhole()
    {
        var player = new ScriptedPlayer(seed: 20261223);
        // Moves, timed points, collect items, a colour, a shape on the clock, a square cut.
        int[] levels = [1, 3, 5, 6, 9, 11, 13];
        var level = 0;
        while (player.Moves < SoakMoves)
        {
            player.StartLevel(levels[level++ % levels.Length]);
            var before = player.Moves;
            Assert.True(player.PlayLevel(SoakMoves - player.Moves), $"level {Temp.currentLevel} got stuck after {player.Moves} moves");
            Assert.True(player.Moves > before || !Temp.playing);
        }
        Assert.Empty(player.Violations);
        var failures = player.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error || l.Text.Contains("Object reference", StringComparison.Ordinal)).ToList();
        Assert.Empty(failures);
        Assert.True(player.Moves >= SoakMoves);
        Assert.Equal(player.Moves, player.Swaps);
    }
}
