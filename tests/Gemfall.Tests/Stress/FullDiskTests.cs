using System.Diagnostics;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// The game itself (its save drill) on a small tmpfs of its own: filled up while it saves, then
/// given space again; and remounted read-only. Needs root to mount; elsewhere these return at
/// once, and the banner test in Player/SaveBannerTests covers the failing store with a folder
/// that refuses the write instead.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir root = new();
    private bool mounted;

    private string Data => Path.Combine(root.Path, "disk");

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", "-l", Data);
        }
        root.Dispose();
    }

    [Fact]
    public void AFullDiskLosesNothingAndEverythingIsWrittenOnceSpaceIsBack()
    {
        if (!Mount())
        {
            return;
        }
        Drill(writes: 30);
        var fill = Path.Combine(Data, "fill");
        Run("dd", "if=/dev/zero", $"of={fill}", "bs=4k");

        // The latest value of every key as the game has it in memory.
        var memory = new Dictionary<string, string>(StringComparer.Ordinal);
        var held = 0;
        var okAfter = 0;
        var problems = new List<string>();
        (string Key, string Value)? inFlight = null;
        void Take(string line)
        {
            var parts = line.Split(' ', 3);
            switch (parts[0])
            {
                case "have":
                    memory[parts[1]] = parts[2];
                    break;
                case "problem":
                    problems.Add(parts[1]);
                    break;
                case "try":
                    inFlight = (parts[1], parts[2]);
                    break;
                case "held":
                    inFlight = null;
                    memory[parts[1]] = parts[2];
                    if (++held == 25)
                    {
                        File.Delete(fill);
                    }
                    break;
                case "ok":
                    inFlight = null;
                    memory[parts[1]] = parts[2];
                    okAfter += held > 0 ? 1 : 0;
                    break;
                default:
                    break;
            }
        }
        using (var game = GameProcess.Drill(Data, seed: 7, writes: null))
        {
            while (okAfter < 20)
            {
                Take(game.ReadLine() ?? throw new Xunit.Sdk.XunitException("the drill ended on its own"));
            }
            game.Kill();
            foreach (var line in game.Rest())
            {
                Take(line);
            }
        }

        Assert.Equal(["DiskFull", "None"], problems);
        Assert.True(held >= 25, $"{held} saves failed");
        // The first save once space was back wrote everything held in memory. The kill fell
        // inside a write, and either value of that one may be on the disk.
        var reread = Drill(writes: 0);
        foreach (var (key, value) in memory)
        {
            Assert.True(reread[key] == value || inFlight is { } f && f.Key == key && f.Value == reread[key], $"{key} reads {reread[key]}, not {value}");
        }
        Assert.Empty(Directory.GetFiles(Data, "prefs.json.tmp*"));
        // The log could not be written either while the disk was full; its lines waited for the space.
        var log = File.ReadAllLines(Path.Combine(Data, "gemfall.log"));
        Assert.Single(log, l => l.Contains(" ERROR Could not save the preferences", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("are saved to", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
        StressFigures.Report(output, $"full disk: {held} saves refused with the disk full, all {memory.Count} values written by the first save once space was back");
    }

    [Fact]
    public void AReadOnlyFolderIsPlayedFromItsSavedGameAndLeftAsItIs()
    {
        if (!Mount())
        {
            return;
        }
        Drill(writes: 40);
        var stored = Drill(writes: 0);
        Assert.True(Run("mount", "-o", "remount,ro", Data));
        var before = Snapshot();

        using var game = GameProcess.Drill(Data, seed: 9, writes: 10);
        Assert.Equal("access read-only", game.ReadLine());
        var lines = game.Rest().ToList();

        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal(stored.OrderBy(p => p.Key, StringComparer.Ordinal), Have(lines).OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(10, lines.Count(l => l.StartsWith("held ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("ok ", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot());
    }

    private bool Mount()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            output.WriteLine("not root on Linux: no tmpfs of our own, nothing tried");
            return false;
        }
        Directory.CreateDirectory(Data);
        mounted = Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", Data);
        if (!mounted)
        {
            output.WriteLine("tmpfs could not be mounted here, nothing tried");
        }
        return mounted;
    }

    /// <summary>Runs the drill to its end; the values it found at its start.</summary>
    private Dictionary<string, string> Drill(int writes)
    {
        using var game = GameProcess.Drill(Data, seed: writes + 1, writes: writes);
        var lines = game.Rest().ToList();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal("access writable", lines[0]);
        return Have(lines);
    }

    private static Dictionary<string, string> Have(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("have ", StringComparison.Ordinal))
            .Select(l => l.Split(' ', 3)).ToDictionary(p => p[1], p => p[2], StringComparer.Ordinal);

    private string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(Data).Order(StringComparer.Ordinal)
        .Select(p => $"{Path.GetFileName(p)} {(File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "dir")}"));

    private static bool Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
