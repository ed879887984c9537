/*
 * Starts the game's drill as a child process on a folder with one damaged or odd file in it, and
 * compares its output, its log and the folder with what an undamaged start gives. GoodPrefs writes
 * the healthy save, the case list holds actions that build bad files from it, and Start runs the
 * drill and splits what it prints into values, errors and time taken. The healthy folder is
 * started first, because its values are the yardstick for the cases. Cases share nothing but the
 * healthy bytes and that folder: a case gets a numbered folder of its own under one temporary
 * root.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Gemfall.Game;
using Gemfall.Platform;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// The game itself (its save drill, which opens the store, the log and the statistics as the
/// game does) started on a data folder holding a hostile file: each start must end, say what it
/// found in one error line, keep the original aside and read what can be read.
/// </summary>
public partial class HostileFilesTests(ITestOutputHelper output)
{
    // GEMFALL_STRESS_FLIPS tries more byte flips by hand.
    private static readonly int Flips = StressFigures.Setting("GEMFALL_STRESS_FLIPS", 30);

    /// <summary>
    /// A full date with milliseconds and then a space. A message broken over two log lines leaves a
    /// second line that fails this, unless the broken-off part starts with a date itself.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ")]
    private static partial Regex Dated();

    /// <summary>
    /// Make gets the full path at which it must create the file. KeepsRest matters only for
    /// prefs.json cases: it marks damage small enough that the crystals must still be read.
    /// </summary>
    private sealed record Case(string Name, string File, Action<string> Make, bool KeepsRest = false);

    [Fact]
    public void EachHostileFileGivesOneLineAndIsKeptAsideAndTheGameStarts()
    {
        // The cases need mkfifo, symbolic links and /dev paths, so on Windows the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var root = new TempDir();
        var good = GoodPrefs(Path.Combine(root.Path, "good"));
        var crystal = Secr.Encrypt("sc_crystal");
        var text = Encoding.UTF8.GetString(good);
        var cases = new List<Case>
        {
            new("oversized string", "prefs.json", p => File.WriteAllText(p, "{\"ints\":{},\"strings\":{\"x\":\"" + new string('x', PrefStore.MaxFileBytes + 10) + "\"}}")),
            new("huge sparse file", "prefs.json", p =>
            {
                using var f = File.Create(p);
                // Only the length is set, so a file system with holes stores next to nothing. The
                // length is above int.MaxValue (2,147,483,647), so the file cannot be read into
                // one byte array.
                f.SetLength(2_200_000_000);
            }),
            new("FIFO", "prefs.json", p => Tool("mkfifo", p)),
            new("directory", "prefs.json", p => Directory.CreateDirectory(Path.Combine(p, "inside"))),
            new("symbolic link", "prefs.json", p => File.CreateSymbolicLink(p, Path.Combine(root.Path, "good", "prefs.json"))),
            new("link to a device", "prefs.json", p => File.CreateSymbolicLink(p, "/dev/zero")),
            new("wrong-kind sections", "prefs.json", p => File.WriteAllText(p, "{\"ints\":[1,2],\"strings\":\"x\"}")),
            new("invalid UTF-8 in a key", "prefs.json", p => File.WriteAllBytes(p, Swap(text, "\"terms_agree\"", [(byte)'"', 0xff, 0xfe, (byte)'"'])), KeepsRest: true),
            new("invalid UTF-8 in a value", "prefs.json", p => File.WriteAllBytes(p, Swap(text, "\"eng\"", [(byte)'"', 0x65, 0xf1, 0x67, (byte)'"'])), KeepsRest: true),
            new("newline in a key", "prefs.json", p => File.WriteAllText(p, text.Replace("\"ints\": {", "\"ints\": {\"a\\n2026-01-01 00:00:00.000 ERROR forged\": \"x\",", StringComparison.Ordinal)), KeepsRest: true),
            new("FIFO log", "gemfall.log", p => Tool("mkfifo", p)),
            new("directory log", "gemfall.log", p => Directory.CreateDirectory(p)),
            new("FIFO statistics", LocalAnalytics.FileName, p => Tool("mkfifo", p)),
            new("directory lock", DataFolderLock.FileName, p => Directory.CreateDirectory(p)),
        };
        // Making a device node needs root, so this case joins only when the tests run as root.
        if (Environment.UserName == "root")
        {
            cases.Add(new("device", "prefs.json", p => Tool("mknod", p, "c", "1", "5")));
        }
        // A fixed seed repeats the same flips from run to run, as long as the healthy save keeps
        // its length.
        var rng = new Random(17);
        for (var i = 0; i < Flips; i++)
        {
            // Both values are declared inside the loop, so the action, which runs much later,
            // keeps its own pair. The new byte may equal the old one, and then the file is not
            // damaged at all.
            var at = rng.Next(good.Length);
            var to = (byte)rng.Next(256);
            cases.Add(new($"byte {at} of {good.Length} as 0x{to:X2}", "prefs.json", p =>
            {
                // A copy is changed because the healthy bytes are used again by later cases;
                // without it the flips would pile up.
                var bytes = (byte[])good.Clone();
                bytes[at] = to;
                File.WriteAllBytes(p, bytes);
            }));
        }

        var goodValues = Start(Path.Combine(root.Path, "good")).Have;
        var slowest = TimeSpan.Zero;
        var unchanged = 0;
        var n = 0;
        foreach (var c in cases)
        {
            var dir = Path.Combine(root.Path, $"case{n++}");
            Directory.CreateDirectory(dir);
            // When another file is the hostile one, the folder still needs a healthy prefs.json,
            // or there would be no crystals to compare at the end.
            if (c.File != "prefs.json")
            {
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), good);
            }
            // Kind, length and bytes are taken before the start, since the game moves the file
            // away. A length of -1 stands for anything but a regular file and switches off the
            // length and byte comparisons.
            var path = Path.Combine(dir, c.File);
            c.Make(path);
            var kind = DataFiles.Kind(path);
            var length = kind == FileKind.Regular ? new FileInfo(path).Length : -1;
            // The sparse file is compared by its length: reading it in the test would cost what the game is spared.
            var original = length is >= 0 and < 1 << 24 ? File.ReadAllBytes(path) : null;

            var (have, errors, took) = Start(dir);
            slowest = took > slowest ? took : slowest;

            var logPath = Path.Combine(dir, "gemfall.log");
            // A missing log counts as no lines. That passes only where no error was printed,
            // because the number of ERROR lines is compared further down.
            var logLines = File.Exists(logPath) ? File.ReadAllLines(logPath) : [];
            Assert.All(logLines, l => Assert.Matches(Dated(), l));
            // Only byte flips may end without an error, and then the values must equal the healthy
            // ones. Any other case without an error goes on and fails below.
            if (errors.Count == 0 && c.Name.StartsWith("byte ", StringComparison.Ordinal))
            {
                // A flip that changed nothing the game reads (a space for a space): no line is owed.
                Assert.Equal(goodValues, have);
                unchanged++;
                continue;
            }
            // One line for the file; past it, only a line for a counter the game then had to replace,
            // which names the same copy.
            var aside = Assert.Single(Directory.GetFileSystemEntries(dir, c.File + ".broken-*"));
            // The first error must name the hostile file and give the full path of the copy kept
            // aside, so that a player can find it.
            Assert.True(errors.Count >= 1 && errors[0].Contains(Path.GetFileName(path), StringComparison.Ordinal) && errors[0].Contains(aside, StringComparison.Ordinal),
                $"{c.Name}: {string.Join(" | ", errors)}");
            Assert.All(errors.Skip(1), e => Assert.Contains($"does not decode; it starts from", e));
            Assert.All(errors.Skip(1), e => Assert.Contains($"already kept as {aside}", e));
            // Printed errors and logged errors must agree in number. This also catches the key
            // with a newline: its second half starts with a date and would pass the date check,
            // but as a log line of its own it would add one ERROR too many.
            Assert.Equal(errors.Count, logLines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal)));
            // A FIFO must still be a FIFO and a directory a directory, so the thing itself was set
            // aside and not replaced by a regular file.
            Assert.Equal(kind, DataFiles.Kind(aside));
            if (length >= 0)
            {
                Assert.Equal(length, new FileInfo(aside).Length);
            }
            if (original is not null)
            {
                Assert.True(original.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{c.Name}: the copy kept differs from the file");
            }
            // Prefs cases without KeepsRest, the byte flips among them, may lose the crystals; a
            // FIFO or a device has none to give back.
            if (c.KeepsRest || c.File != "prefs.json")
            {
                Assert.True(goodValues["crystal"] == have["crystal"], $"{c.Name}: the crystals were lost");
            }
        }
        StressFigures.Report(output, $"hostile files: {cases.Count} started from the real game, each with one error line for the file (and one for each counter replaced) and the original kept aside ({unchanged} byte flips changed nothing read and gave none); slowest start {slowest.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Runs the drill to its end with no writes asked for, and fails unless it exits with 0 and
    /// reports the folder writable in its first line.
    /// </summary>
    private static (Dictionary<string, string> Have, List<string> Errors, TimeSpan Took) Start(string dir)
    {
        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Drill(dir, seed: 1, writes: 0);
        var lines = game.Rest().ToList();
        clock.Stop();
        Assert.True(game.Process.ExitCode == 0, $"{dir}: exit code {game.Process.ExitCode}");
        Assert.Equal("access writable", lines[0]);
        // The limit of three keeps spaces inside a value: "have k a b" gives key k and value "a
        // b". A key printed twice makes ToDictionary throw.
        var have = lines.Where(l => l.StartsWith("have ", StringComparison.Ordinal)).Select(l => l.Split(' ', 3))
            .ToDictionary(p => p[1], p => p[2], StringComparer.Ordinal);
        return (have, [.. lines.Where(l => l.StartsWith("error ", StringComparison.Ordinal))], clock.Elapsed);
    }

    /// <summary>A saved game as the store writes it, digest included: 488 crystals, stars on ten levels, the terms, English.</summary>
    private static byte[] GoodPrefs(string dir)
    {
        // Nothing here flushes or closes the store, so the read at the end relies on the file
        // being on disk once the last set call returns.
        var path = Path.Combine(dir, "prefs.json");
        var store = new PrefStore(path, new Log());
        // This key and the value "eng" must stand unencrypted in the file, because two cases
        // search the text for them in quotes.
        store.SetInt("terms_agree", 1011);
        store.SetString(Secr.Encrypt("pref_lang"), "eng");
        store.SetString(Secr.Encrypt("sc_crystal"), Secr.EncryptInt(488));
        for (var level = 1; level <= 10; level++)
        {
            // The stars run 2, 3, 1 and repeat, so the ten levels cover the values 1 to 3.
            store.SetInt(Secr.Encrypt($"sc_level{level}"), 1 + (level % 3));
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Puts raw bytes in place of the first match. A string replacement could not do it, since
    /// encoding a string yields valid UTF-8. The text is cut by characters and its halves encoded
    /// apart, so no byte offset is needed. If the text is missing the test fails, rather than
    /// starting the game on an unchanged file.
    /// </summary>
    private static byte[] Swap(string text, string what, byte[] with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        return [.. Encoding.UTF8.GetBytes(text[..at]), .. with, .. Encoding.UTF8.GetBytes(text[(at + what.Length)..])];
    }

    /// <summary>
    /// Arguments are passed one by one without a shell, so a path with spaces stays whole. A
    /// non-zero exit fails the test before the game is started.
    /// </summary>
    private static void Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
