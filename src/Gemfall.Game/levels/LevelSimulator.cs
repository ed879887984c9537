using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;
using PlayResult = (bool Won, int Stars, double? ToGoal, int Score);

namespace Gemfall.Game;

/// <summary>What a greedy player made of one level over many plays.</summary>
public sealed record LevelBalance(int Level, int Type, int Counter, int Quest, int MaxScore, int Plays, int Wins, int[] Stars, double MeanStars, double? MeanToGoal, double MeanScore)
{
    public double WinRate => Plays == 0 ? 0 : Wins / (double)Plays;

    public LevelKind? Kind => LevelTypes.Of(Type);

    public bool Timed => Kind?.Timed == true;
}

/// <summary>
/// Plays every level of the campaign headless with a greedy player, the way a level is played
/// in the window: the real level scene, the real clock, one frame at a time. The player takes
/// the exchange that makes the longest line and only among equally long ones looks at the goal,
/// so a level it wins is one a careless player wins too.
/// </summary>
public static class LevelSimulator
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Seconds a player looks at the board before a move on a timed level; about what a casual player takes.</summary>
    private const float ThinkSeconds = 2f;

    /// <summary>Plays each level <paramref name="timesPerLevel"/> times and writes the table.</summary>
    public static IReadOnlyList<LevelBalance> Run(int timesPerLevel, TextWriter output) => Run(timesPerLevel, output, null, 1);

    /// <param name="levels">The levels text to play; null plays the shipped campaign.</param>
    /// <param name="seed">Play i of level n runs on a seed made of these three, so any play can be repeated.</param>
    /// <param name="workers">Plays run this many at a time; the table is the same for any number.</param>
    /// <param name="progress">Told as plays end, and before each row is written.</param>
    public static IReadOnlyList<LevelBalance> Run(int timesPerLevel, TextWriter output, string? levels, int seed, int workers = 1, SimulationProgress? progress = null)
    {
        timesPerLevel = Math.Max(1, timesPerLevel);
        var entries = ReadEntries(levels);
        var results = new List<LevelBalance>();
        output.WriteLine($"Greedy player, {timesPerLevel} plays per level, seed {seed}.");
        output.WriteLine();
        output.WriteLine("| level | type | limit | goal | 3rd star past | win % | mean stars | 0/1/2/3 stars | goal reached at | mean score |");
        output.WriteLine("|---:|---:|---:|---:|---:|---:|---:|:---:|---:|---:|");
        output.Flush();

        var plays = entries.SelectMany(e => Enumerable.Range(0, timesPerLevel).Select(i => (e.Level, Seed: (seed * 1_000_003) + (e.Level * 1009) + i))).ToArray();
        var outcomes = new PlayResult[plays.Length];
        var left = entries.Select(_ => timesPerLevel).ToArray();
        var written = 0;
        var done = 0;
        progress?.Start(plays.Length, entries.Count);
        try
        {
            SimulatorWorkers.Run(levels, plays, workers, Done);
        }
        finally
        {
            progress?.Clear();
        }
        progress?.Finish();
        return results;

        void Done(int index, PlayResult outcome)
        {
            outcomes[index] = outcome;
            done++;
            left[index / timesPerLevel]--;
            // Rows in level order, each as soon as its level and every one before it are done.
            for (; written < entries.Count && left[written] == 0; written++)
            {
                var row = Aggregate(entries[written], outcomes.AsSpan(written * timesPerLevel, timesPerLevel));
                results.Add(row);
                progress?.Clear();
                output.WriteLine(Row(row));
                output.Flush();
            }
            progress?.Report(done, written < entries.Count ? entries[written].Level : entries[^1].Level, written);
        }
    }

    private static LevelBalance Aggregate(Entry e, ReadOnlySpan<PlayResult> plays)
    {
        var timesPerLevel = plays.Length;
        var stars = new int[4];
        var wins = 0;
        var toGoal = new List<double>();
        var score = 0.0;
        foreach (var play in plays)
        {
            stars[Math.Clamp(play.Stars, 0, 3)]++;
            wins += play.Won ? 1 : 0;
            score += play.Score;
            if (play.ToGoal is { } g)
            {
                toGoal.Add(g);
            }
        }
        var meanStars = ((stars[1]) + (2 * stars[2]) + (3 * stars[3])) / (double)timesPerLevel;
        return new LevelBalance(e.Level, e.Type, e.Counter, e.Quest, e.MaxScore, timesPerLevel, wins, stars, meanStars, toGoal.Count > 0 ? toGoal.Average() : null, score / timesPerLevel);
    }

    /// <summary>One play, in framework types only: a worker in another load context hands it back.</summary>
    public static PlayResult PlayOnce(string? levels, int level, int seed)
    {
        var o = Play(levels, level, seed);
        return (o.Won, o.Stars, o.ToGoal, o.Score);
    }

    private static string Row(LevelBalance r)
    {
        var inv = CultureInfo.InvariantCulture;
        var unit = r.Timed ? " s" : " moves";
        var goal = r.Kind?.Goal == LevelGoal.Bonus ? "-" : r.Quest.ToString(inv);
        var at = r.MeanToGoal is { } g ? g.ToString("0.0", inv) + unit : "-";
        return string.Create(inv, $"| {r.Level} | {r.Type} | {r.Counter}{unit} | {goal} | {r.MaxScore} | {r.WinRate * 100:0} | {r.MeanStars:0.00} | {r.Stars[0]}/{r.Stars[1]}/{r.Stars[2]}/{r.Stars[3]} | {at} | {r.MeanScore:0} |");
    }

    private readonly record struct Entry(int Level, int Type, int Counter, int Quest, int MaxScore);

    /// <summary>
    /// ToGoal is the seconds or moves used until the goal was met; it is null for lost plays and
    /// for bonus levels, which have no goal.
    /// </summary>
    private readonly record struct Outcome(bool Won, int Stars, double? ToGoal, int Score);

    /// <summary>
    /// Lists the levels to play, sorted by number. Missing or unreadable text gives an empty list,
    /// so Run then writes only the table head. The engine made here serves only to load the
    /// resource.
    /// </summary>
    private static List<Entry> ReadEntries(string? levels)
    {
        var resources = new Engine(new EngineOptions { Seed = 1 }).Resources;
        resources.AddAssembly(typeof(LevelSimulator).Assembly);
        var text = levels ?? resources.Load("levels");
        var list = new List<Entry>();
        if (text is null)
        {
            return list;
        }
        XElement? root;
        try
        {
            root = ContentXml.Parse(text).Root;
        }
        catch (XmlException)
        {
            return list;
        }
        foreach (var el in root?.Elements() ?? [])
        {
            var name = el.Name.LocalName;
            // Accepts only plain digits after the prefix: "level_12" gives 12, while "level_" and
            // "level_-1" are passed over.
            if (!name.StartsWith("level_", StringComparison.Ordinal) ||
                !int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                continue;
            }
            list.Add(new Entry(n, Int(el, "type"), Int(el, "counter"), Int(el, "quest"), Int(el, "maxScore")));
        }
        // Of two entries with the same number the first is kept, which is also the one
        // LevelTypes.FindEntry picks.
        return [.. list.DistinctBy(x => x.Level).OrderBy(x => x.Level)];
    }

    /// <summary>
    /// A child that is missing or not a whole number counts as 0, so one bad field does not drop
    /// the level from the table.
    /// </summary>
    private static int Int(XElement el, string child) =>
        int.TryParse(el.Element(child)?.Value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static Outcome Play(string? levels, int level, int seed)
    {
        ResetSharedState();
        var host = new HeadlessHost(new EngineOptions { Seed = seed }) { FrameTime = FrameTime };
        var engine = host.Engine;
        PrefManager.Bind(engine);
        engine.Resources.AddAssembly(typeof(LevelSimulator).Assembly);
        if (levels is not null)
        {
            engine.Resources.Set("levels", levels);
        }
        engine.Scenes.Register(LevelScene.Index, LevelScene.Build);
        Temp.currentLevel = level;
        engine.Scenes.LoadNow(LevelScene.Index);
        host.Step();

        var holder = engine.Find("GameController")!;
        var board = holder.GetComponent<BoardManager>()!;
        var gc = holder.GetComponent<GameController>()!;
        var start = gc.counter;
        var random = new Random(seed);
        var wanted = Wanted(gc.typeLevel);
        var gems = new List<Gem>();
        var nextMoveAt = 0.0;
        double? toGoal = null;
        var limit = (int)(gc.timeType ? (start + 60f) / FrameTime : (start * 12f + 30f) / FrameTime);

        for (var frame = 0; frame < limit && !Decided(gc); frame++)
        {
            if (gc.teacherPanel is { ActiveSelf: true } lesson)
            {
                // The lessons are tapped through at once.
                if (lesson.GetComponent<Teacher>() is { } teacher)
                {
                    teacher.Finish();
                }
                else
                {
                    lesson.SetActive(false);
                }
            }
            if (toGoal is null && GoalMet(gc))
            {
                toGoal = start - gc.counter;
            }
            if (Temp.playing && engine.Time.Now >= nextMoveAt && Settled(engine, board, gems))
            {
                if (BestMove(gems, board.columns, board.rows, wanted, random) is { } move)
                {
                    move.Gem.AttemptMove<Gem>(move.Dx, move.Dy);
                    nextMoveAt = engine.Time.Now + (gc.timeType ? ThinkSeconds : 0f);
                }
            }
            host.Step();
        }
        var won = gc.winPanel?.ActiveSelf == true;
        var stars = won ? gc.winPanel!.GetComponent<WinPanel>()?.aStar ?? gc.aStar : 0;
        ResetSharedState();
        return new Outcome(won, stars, won && LevelTypes.Of(gc.typeLevel)?.Goal != LevelGoal.Bonus ? toGoal ?? start : null, gc.score);
    }

    private static bool Decided(GameController gc) => gc.winPanel?.ActiveSelf == true || gc.losePanel?.ActiveSelf == true;

    private static bool GoalMet(GameController gc) => LevelTypes.Of(gc.typeLevel)?.GoalMet(gc.score, gc.quest) ?? gc.quest <= 0;

    /// <summary>
    /// True when no gem is moving, falling or being destroyed and the game accepts input. The cheap
    /// flags are checked first. The gem list is valid for the caller only when this returns true.
    /// </summary>
    private static bool Settled(Engine engine, BoardManager board, List<Gem> gems)
    {
        if (Temp.listenMove || !Temp.canDown || !board.allDontMove || board.shuffling)
        {
            return false;
        }
        gems.Clear();
        engine.FindObjectsOfType(gems);
        foreach (var g in gems)
        {
            if (g.moving || !g.Started || g.destroying || g.needDestroy || g.CanMoveDown())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The exchange that makes the longest line; among those, the one whose lines hold the most
    /// gems the goal asks for, then the most gems; ties drawn at random.
    /// </summary>
    private static (Gem Gem, int Dx, int Dy)? BestMove(List<Gem> gems, int columns, int rows, Func<Gem, bool> wanted, Random random)
    {
        var grid = MoveFinder.Read(gems, columns, rows);
        // Holds the gems in step with the tag grid. Cells count from 1, and the extra rows and
        // columns leave a border around the board.
        var at = new Gem?[columns + 2, rows + 2];
        foreach (var g in gems)
        {
            var p = g.Transform.Position;
            var c = (int)MathF.Round(p.X);
            var r = (int)MathF.Round(p.Y);
            if (c >= 1 && c <= columns && r >= 1 && r <= rows && grid[c, r] is not null)
            {
                at[c, r] = g;
            }
        }
        var best = (Longest: 0, Goal: 0, Count: 0);
        var choices = new List<(int C, int R, int Dx, int Dy)>();
        var cells = new HashSet<(int, int)>();
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                // Only the right and upper neighbours are tried, so each pair of cells is examined
                // once.
                foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
                {
                    var c2 = c + dx;
                    var r2 = r + dy;
                    if (c2 > columns || r2 > rows || !MoveFinder.MakesLine(grid, columns, rows, c, r, c2, r2))
                    {
                        continue;
                    }
                    // The exchange is tried in place and undone below. The goal count must come
                    // before the undo, because it looks gems up at their exchanged positions.
                    Swap(grid, at, c, r, c2, r2);
                    cells.Clear();
                    // Both moved gems can form lines, and they share one set, so a cell lying in
                    // two lines is counted once.
                    var longest = Math.Max(Runs(grid, columns, rows, c, r, cells), Runs(grid, columns, rows, c2, r2, cells));
                    var goal = cells.Count(x => at[x.Item1, x.Item2] is { } g && wanted(g));
                    Swap(grid, at, c, r, c2, r2);
                    var value = (Longest: longest, Goal: goal, Count: cells.Count);
                    // Tuples compare from left to right, so length outweighs the goal: (4, 0, 4)
                    // beats (3, 3, 3). A better value clears the earlier choices, and an equal one
                    // joins them for the draw.
                    if (value.CompareTo(best) > 0)
                    {
                        best = value;
                        choices.Clear();
                    }
                    if (value == best)
                    {
                        choices.Add((c, r, dx, dy));
                    }
                }
            }
        }
        if (choices.Count == 0)
        {
            return null;
        }
        var pick = choices[random.Next(choices.Count)];
        // The choice is given as a gem and a direction; without a gem in the first cell there is
        // no move.
        return at[pick.C, pick.R] is { } gem ? (gem, pick.Dx, pick.Dy) : null;
    }

    private static void Swap(string?[,] grid, Gem?[,] at, int c, int r, int c2, int r2)
    {
        (grid[c, r], grid[c2, r2]) = (grid[c2, r2], grid[c, r]);
        (at[c, r], at[c2, r2]) = (at[c2, r2], at[c, r]);
    }

    /// <summary>Adds the cells of the runs of three or more through a cell; returns the longest.</summary>
    private static int Runs(string?[,] grid, int columns, int rows, int c, int r, HashSet<(int, int)> cells)
    {
        // Walks outwards from the cell along its row and its column while the tag matches, staying
        // within 1 to columns and 1 to rows. An empty cell has no run.
        var tag = grid[c, r];
        if (tag is null)
        {
            return 0;
        }
        var left = c;
        while (left > 1 && grid[left - 1, r] == tag)
        {
            left--;
        }
        var right = c;
        while (right < columns && grid[right + 1, r] == tag)
        {
            right++;
        }
        var down = r;
        while (down > 1 && grid[c, down - 1] == tag)
        {
            down--;
        }
        var up = r;
        while (up < rows && grid[c, up + 1] == tag)
        {
            up++;
        }
        var longest = 0;
        // Runs of fewer than three add no cells and leave the result at 0. A cell where a row of 3
        // crosses a column of 3 adds 5 cells and returns 3, so a cross ranks by its longer arm.
        if (right - left + 1 >= 3)
        {
            longest = right - left + 1;
            for (var x = left; x <= right; x++)
            {
                cells.Add((x, r));
            }
        }
        if (up - down + 1 >= 3)
        {
            longest = Math.Max(longest, up - down + 1);
            for (var y = down; y <= up; y++)
            {
                cells.Add((c, y));
            }
        }
        return longest;
    }

    /// <summary>The gems the level's goal counts; none on points and bonus levels.</summary>
    private static Func<Gem, bool> Wanted(int type) => LevelTypes.Of(type) switch
    {
        { Goal: LevelGoal.Items } => g => g.collectItem is { ActiveSelf: true },
        { Goal: LevelGoal.Gems } kind => g => kind.Counts(g.Tag, g.Shape),
        _ => _ => false,
    };

    /// <summary>Every play gets an engine of its own, so the registered instances of the last one must go.</summary>
    private static void ResetSharedState() => GameBoot.ResetRunState();
}
