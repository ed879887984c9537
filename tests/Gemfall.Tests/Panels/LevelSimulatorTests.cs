/*
 * Runs the level simulator over three made-up levels and checks both the returned results and the
 * printed table.
 */
using Gemfall.Game;
using Gemfall.Tests.Levels;

namespace Gemfall.Tests.Panels;

[Collection("game-state")]
public class LevelSimulatorTests
{
    [Fact]
    public void TheGreedyPlayerWinsAnEasyLevelLosesAnImpossibleOneAndTheTableSaysSo()
    {
        // Each entry is level, type, limit, goal and top score; 500 reds in 10 moves is out of
        // reach, so level 2 must lose.
        var levels = LevelRulesScene.Levels(
            (1, Temp.POINTS_FOR_STEPS, 10, 100, 150),
            (2, Temp.COLLECTING_FOR_RED, 10, 500, 700),
            (3, Temp.POINTS_FOR_TIME, 45, 200, 300));
        var output = new StringWriter();

        var results = LevelSimulator.Run(2, output, levels, 5);

        Assert.Equal([1, 2, 3], results.Select(r => r.Level));
        Assert.Equal([1.0, 0.0, 1.0], results.Select(r => r.WinRate));
        Assert.All(results, r => Assert.True(r.MeanScore > 0, $"level {r.Level} scored nothing"));
        Assert.Equal(3.0, results[0].MeanStars);
        Assert.InRange(results[0].MeanToGoal!.Value, 1, 10);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The 2/0/0/0 tally puts both games at zero stars, and the dash marks a goal that was not
        // reached.
        Assert.Contains(lines, l => l.StartsWith("| 2 | 1010 | 10 moves | 500 | 700 | 0 | 0.00 | 2/0/0/0 | - |", StringComparison.Ordinal));
    }
}
