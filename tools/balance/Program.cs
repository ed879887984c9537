/*
 * Reads the options, has LevelSimulator play the levels and print its table, and stops there
 * unless --write is given. With --write, a Tee has also caught the table in memory; it replaces
 * everything in the document from the marker on, and Chart then draws the same results as a PNG.
 * The exit code is 0 on success or help, 1 when the simulation stops or no repository is found for
 * --write, and 2 for a bad option.
 */
using System.Diagnostics;
using System.Globalization;
using Gemfall.Game;
using ScottPlot;

// The balance tool for level designers: plays every level of the campaign on every core with the
// greedy player and prints the table; --write also puts the table and its chart into docs/.
const string Usage = """
    usage: balance [--rounds N] [--seed N] [--workers N] [--write]

      --rounds N   plays per level (50)
      --seed N     the seed the plays are made from (1)
      --workers N  plays at a time (every core); the table is the same for any number
      --write      put the table into docs/balance.md, below its marker line, and the chart of
                   win rates and star shares into docs/img/balance.png
    """;
// Searched for by exact match. If this text changes, documents written earlier no longer match,
// and the new table is added after the old one instead of replacing it.
const string Marker = "<!-- Written by tools/balance from here on; edit the text above this line. -->";

var rounds = 50;
var seed = 1;
var workers = Environment.ProcessorCount;
var write = false;
for (var i = 0; i < args.Length; i++)
{
    // Moves the loop's own index on to the value, so "--rounds 20" uses up two arguments. A
    // missing value is parsed as an empty string and fails; NumberStyles.None refuses signs and
    // spaces, and zero is refused too.
    bool Number(out int value) =>
        int.TryParse(i + 1 < args.Length ? args[++i] : "", NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
    // The assignment to write is itself true, so that arm counts as accepted.
    var ok = args[i] switch
    {
        "--rounds" => Number(out rounds),
        "--seed" => Number(out seed),
        "--workers" => Number(out workers),
        "--write" => write = true,
        "--help" or "-h" => Help(),
        _ => false,
    };
    if (!ok)
    {
        // After a bad value the index already points at it, so "--rounds x" names x; a "--rounds"
        // with nothing after it names the option itself.
        Console.Error.WriteLine($"balance: bad option near \"{args[i]}\"");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

// May be null, which matters only with --write: the table can be printed from any folder.
var root = FindRoot();
var table = new StringWriter();
var output = write ? (TextWriter)new Tee(Console.Out, table) : Console.Out;
IReadOnlyList<LevelBalance> results;
try
{
    results = LevelSimulator.Run(rounds, output, null, seed, workers, SimulationProgress.ForConsole());
}
catch (InvalidOperationException e)
{
    // Nothing is written: a document with half a table would pass for a whole one.
    Console.Error.WriteLine($"balance: the simulation stopped: {e.Message}");
    return 1;
}
if (!write)
{
    return 0;
}
if (root is null)
{
    Console.Error.WriteLine("balance: --write needs to run inside the repository (no Gemfall.sln above this folder)");
    return 1;
}

var doc = Path.Combine(root, "docs", "balance.md");
var chart = Path.Combine(root, "docs", "img", "balance.png");
var text = File.Exists(doc) ? File.ReadAllText(doc) : "# Campaign balance\n\n";
var cut = text.IndexOf(Marker, StringComparison.Ordinal);
// With a marker, the text above it is kept as it is. Without one, the whole document is kept, its
// trailing blank space is cut, and the marker follows after one empty line.
var head = cut >= 0 ? text[..cut] : text.TrimEnd() + "\n\n";
var commit = Commit(root);
// The command leaves out --workers because the table does not depend on it. The table's line ends
// are turned into plain \n, since the StringWriter uses those of the platform.
File.WriteAllText(doc, head + Marker + "\n\n" +
    $"Made from commit {commit} with seed {seed} and {rounds} rounds, by\n" +
    $"`dotnet run --project tools/balance -c Release -- --rounds {rounds} --seed {seed} --write`\n" +
    $"(`--simulate-levels {rounds} --seed {seed}` prints the same table).\n\n" +
    "![Win rate and star shares per level](img/balance.png)\n\n" +
    table.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
Directory.CreateDirectory(Path.GetDirectoryName(chart)!);
Chart(results, rounds, seed, chart);
Console.Error.WriteLine($"balance: wrote {doc} and {chart}");
return 0;

// Ends the process with code 0 from inside the option loop, so later options are not looked at.
// The return is there only to give the switch arm its bool.
static bool Help()
{
    Console.WriteLine(Usage);
    Environment.Exit(0);
    return true;
}

// Climbs from the current directory, not from where the tool's binary lies, to the nearest folder
// with Gemfall.sln; null once the top is passed.
static string? FindRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Gemfall.sln")))
        {
            return dir.FullName;
        }
    }
    return null;
}

// The last commit that changed what the simulation plays, and whether the tree differs from it.
static string Commit(string root)
{
    // Gives the trimmed output, or null when git exits with an error or cannot be started. Output
    // is read to its end before waiting, because git would block on a full pipe and not exit.
    string? Git(params string[] arguments)
    {
        try
        {
            var info = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments)
            {
                info.ArgumentList.Add(a);
            }
            using var git = Process.Start(info)!;
            var text = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            return git.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
    // Limited to src, so a commit that only updates the document or the chart does not change the
    // hash shown. The output is empty when no commit touched src.
    var hash = Git("log", "-1", "--format=%h", "--", "src");
    if (string.IsNullOrEmpty(hash))
    {
        return "(unknown: no git history here)";
    }
    // Porcelain output has a line for each changed or untracked file, so empty output means src
    // matches the commit.
    var dirty = Git("status", "--porcelain", "--", "src");
    return string.IsNullOrEmpty(dirty) ? $"`{hash}`" : $"`{hash}` with uncommitted changes to src/";
}

static void Chart(IReadOnlyList<LevelBalance> results, int rounds, int seed, string path)
{
    // The game's own face: a machine with only the .NET SDK may have no font at all.
    var font = Path.Combine(Path.GetTempPath(), $"gemfall-balance-{Environment.ProcessId}.ttf");
    // The font is loaded by path, so the embedded one is first copied to a temporary file. The
    // process id in its name keeps two runs apart, and the block closes the file before it is
    // loaded.
    using (var embedded = typeof(LevelSimulator).Assembly.GetManifestResourceStream("fonts/Nunito-SemiBold.ttf")!)
    using (var file = File.Create(font))
    {
        embedded.CopyTo(file);
    }
    try
    {
        Fonts.AddFontFile("Nunito", font);
        var plot = new Plot();
        plot.Font.Set("Nunito");
        // Colours and names are indexed by the number of stars, with 0 for a lost play, just as
        // r.Stars is.
        Color[] starColours = [Color.FromHex("#B8BCC6"), Color.FromHex("#F2C4A0"), Color.FromHex("#E8A33D"), Color.FromHex("#B8661B")];
        string[] names = ["lost", "1 star", "2 stars", "3 stars"];
        var bars = new List<Bar>();
        foreach (var r in results)
        {
            // 3 stars at the bottom, then 2 and 1: their top is the win rate; the losses above it.
            var bottom = 0.0;
            foreach (var stars in (int[])[3, 2, 1, 0])
            {
                // Written with 100.0 to avoid whole-number division. With 50 plays, of which 10
                // won three stars, 15 two, 15 one and 10 were lost, the parts run 0 to 20, 20 to
                // 50, 50 to 80 and 80 to 100.
                var share = 100.0 * r.Stars[stars] / r.Plays;
                bars.Add(new Bar { Position = r.Level, ValueBase = bottom, Value = bottom + share, FillColor = starColours[stars], LineWidth = 0, Size = 0.8 });
                bottom += share;
            }
        }
        plot.Add.Bars(bars);
        // WinRate is a fraction, so it is scaled to the percent axis of the bars.
        var win = plot.Add.Scatter(results.Select(r => (double)r.Level).ToArray(), results.Select(r => r.WinRate * 100).ToArray());
        win.Color = Color.FromHex("#2B3A67");
        win.LineWidth = 2;
        win.MarkerSize = 6;
        win.LegendText = "win %";
        var floor = plot.Add.HorizontalLine(25);
        floor.Color = Color.FromHex("#C0392B");
        floor.LinePattern = LinePattern.Dashed;
        floor.LegendText = "25 %";
        foreach (var stars in (int[])[3, 2, 1, 0])
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = names[stars], FillColor = starColours[stars] });
        }
        plot.ShowLegend(Edge.Right);
        plot.Title($"Greedy player, {rounds} plays per level, seed {seed}");
        plot.XLabel("level");
        plot.YLabel("share of plays (%)");
        // Bars are 0.8 wide and centred on their level, so the first starts at 0.6 and the last
        // ends at the count plus 0.4; the limits leave 0.2 free on both sides. This takes the
        // levels to be numbered from 1 without gaps.
        plot.Axes.SetLimits(0.4, results.Count + 0.6, 0, 100);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        foreach (var r in results)
        {
            ticks.AddMajor(r.Level, r.Level.ToString(CultureInfo.InvariantCulture));
        }
        plot.Axes.Bottom.TickGenerator = ticks;
        plot.SavePng(path, 1400, 520);
    }
    finally
    {
        // Runs after the image is saved, and also when drawing throws, so no font file stays
        // behind.
        File.Delete(font);
    }
}

/// <summary>Writes to two writers at once: the console and the copy for the document.</summary>
internal sealed class Tee(TextWriter a, TextWriter b) : TextWriter
{
    /// <summary>
    /// TextWriter leaves this abstract, so it must be given; the console's is used.
    /// </summary>
    public override System.Text.Encoding Encoding => a.Encoding;

    /// <summary>
    /// The base class sends its other overloads, numbers and single line ends among them, through
    /// this one, so they reach both writers too. The string overloads below only spare the way
    /// character by character.
    /// </summary>
    public override void Write(char value)
    {
        a.Write(value);
        b.Write(value);
    }

    public override void Write(string? value)
    {
        a.Write(value);
        b.Write(value);
    }

    /// <summary>
    /// Each writer adds its own line end here.
    /// </summary>
    public override void WriteLine(string? value)
    {
        a.WriteLine(value);
        b.WriteLine(value);
    }

    public override void Flush()
    {
        a.Flush();
        b.Flush();
    }
}
