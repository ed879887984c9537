/*
 * Runs LevelSimulator over small level tables built by LevelRulesScene.Levels and checks the
 * returned results and the text it writes. StringWriters stand where a console would, so table and
 * progress can be compared as plain strings. The first argument of Run is the number of plays for
 * a level, which is why 2 plays over 3 levels are reported as 6.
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
        // An entry holds level number, type, limit, quest and top score. Level 2 asks for 500
        // within 10 moves, which puts it out of reach.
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
        // The level allows 10 moves, so a mean outside 1 to 10 could not come from a real play.
        Assert.InRange(results[0].MeanToGoal!.Value, 1, 10);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both plays of level 2 fall in the first of the four star counts, and a dash fills the
        // last column because a level that was not won has no mean to its goal.
        Assert.Contains(lines, l => l.StartsWith("| 2 | 1010 | 10 moves | 500 | 700 | 0 | 0.00 | 2/0/0/0 | - |", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits matter to the progress test, which finds the rows by their "20 s" and "moves"
    /// columns.
    /// </summary>
    private static string ThreeLevels() => LevelRulesScene.Levels(
        (1, Temp.POINTS_FOR_STEPS, 8, 100, 150),
        (2, Temp.COLLECTING_FOR_BLUE, 8, 6, 400),
        (3, Temp.POINTS_FOR_TIME, 20, 300, 500));

    [Fact]
    public void TheTableIsTheSameWhateverTheNumberOfWorkers()
    {
        var levels = ThreeLevels();
        var alone = new StringWriter();
        var together = new StringWriter();

        // Only the worker count differs between the two runs, so a difference in the text could
        // come only from the order in which work finishes.
        LevelSimulator.Run(3, alone, levels, 11, workers: 1);
        LevelSimulator.Run(3, together, levels, 11, workers: 4);

        Assert.Equal(alone.ToString(), together.ToString());
        // Three of the six lines are the level rows.
        Assert.Equal(6, alone.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProgressIsABarOnATerminalAndALinePerLevelElsewhere(bool terminal)
    {
        // Table and progress on one writer, as when both go to the same terminal.
        var screen = new StringWriter();

        LevelSimulator.Run(2, screen, ThreeLevels(), 3, workers: 2, new SimulationProgress(screen, terminal));

        var text = screen.ToString();
        var rows = text.Split('\n').Where(l => l.Contains("| 20 s |", StringComparison.Ordinal) || l.Contains(" moves |", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, rows.Count);
        if (terminal)
        {
            Assert.Contains("] level ", text, StringComparison.Ordinal);
            Assert.Contains(" left", text, StringComparison.Ordinal);
            // No row shares its line with what is left of a bar.
            Assert.All(rows, r => Assert.StartsWith("| ", Visible(r), StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain("\r", text, StringComparison.Ordinal);
            Assert.Contains("simulate: 3 of 3 levels done, 6 of 6 plays", text, StringComparison.Ordinal);
            Assert.All(rows, r => Assert.StartsWith("| ", r, StringComparison.Ordinal));
        }
        // The summary is the last line once trailing breaks are trimmed; on a terminal it may
        // follow remains of a bar, which Visible cuts away.
        Assert.StartsWith("simulate: 6 plays in ", Visible(text.TrimEnd().Split('\n')[^1]), StringComparison.Ordinal);
    }

    /// <summary>What a terminal shows of a line: what follows its last carriage return, without the clear-to-end codes.</summary>
    private static string Visible(string line) => line.Split('\r')[^1].Replace("\u001b[K", "", StringComparison.Ordinal);
}
