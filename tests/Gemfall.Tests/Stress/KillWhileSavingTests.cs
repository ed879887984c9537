/*
 * Plays rounds of start, read back, write and kill against the game in a separate process, all on
 * one data folder. The game reports on standard output in lines that begin with have, ready, try
 * or ok, and the local function Take turns them into the expected state. The dictionary stored
 * holds the last confirmed value of each key, and inFlight holds a write that was announced but
 * not confirmed. Both outlive the round, because the values read in one round are judged by what
 * was known when the previous one was killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// Runs the game itself (Gemfall.dll) in its save drill, which changes stored values through
/// the game's own GameManager and PrefManager calls, kills it with SIGKILL after a random
/// number of confirmed writes, starts it again on the same data folder and checks that every
/// value confirmed before the kill is what the restart reads.
/// </summary>
public class KillWhileSavingTests(ITestOutputHelper output)
{
    // GEMFALL_STRESS_KILLS runs more rounds by hand.
    private static readonly int Kills = StressFigures.Setting("GEMFALL_STRESS_KILLS", 60);

    // A hang guard for reading the drill, never a measure of speed.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void ValuesConfirmedBeforeAKillSurviveTheRestart()
    {
        using var dir = new TempDir();
        var rng = new Random(20261225);
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var writes = 0;
        var checkedValues = 0;
        var inFlightSeen = 0;
        var killsInsideAWrite = 0;
        // A write whose "ok" never came: the kill fell somewhere inside it.
        (string Key, string Value)? inFlight = null;
        // There is one round more than there are kills. With 60 kills, rounds 0 to 59 end in a
        // kill, and round 60 starts the drill with 0 writes, checks the values and expects a
        // normal exit.
        for (var round = 0; round <= Kills; round++)
        {
            var last = round == Kills;
            using var game = Start(dir.Path, seed: round + 1, writes: last ? 0 : null);
            var killAfter = rng.Next(1, 150);
            var confirmedThisRound = 0;
            var ready = false;

            void Take(string line)
            {
                // At most three parts are split off, so a value that contains spaces stays whole.
                var parts = line.Split(' ', 3);
                switch (parts[0])
                {
                    case "have" when round == 0:
                        // The first start has nothing to be compared with, so its values become
                        // the baseline.
                        stored[parts[1]] = parts[2];
                        break;
                    case "have":
                        var expected = stored[parts[1]];
                        // A write cut off by the kill may have landed or not, so both outcomes
                        // pass. If 5 was stored and 6 was being written, the restart may read 5 or
                        // 6, but 7 fails.
                        var afterKill = inFlight is { } f && f.Key == parts[1] && f.Value == parts[2];
                        Assert.True(parts[2] == expected || afterKill,
                            $"round {round}: {parts[1]} reads {parts[2]} after the restart; {expected} was stored before the kill");
                        inFlightSeen += afterKill && parts[2] != expected ? 1 : 0;
                        // The value actually read becomes the new baseline, since an unconfirmed
                        // write may have replaced the old one.
                        stored[parts[1]] = parts[2];
                        checkedValues++;
                        break;
                    case "ready":
                        // The open write is forgotten only now, after the have lines that may need
                        // it have been compared.
                        inFlight = null;
                        ready = true;
                        break;
                    case "try":
                        inFlight = (parts[1], parts[2]);
                        break;
                    case "ok":
                        // A confirmation must name the same key and value as the last try line, or
                        // the record of what was stored could not be relied on.
                        Assert.Equal(inFlight, (parts[1], parts[2]));
                        stored[parts[1]] = parts[2];
                        inFlight = null;
                        writes++;
                        confirmedThisRound++;
                        break;
                    default:
                        Assert.Fail($"unexpected output of the drill: {line}");
                        break;
                }
            }

            while (!ready)
            {
                Take(ReadLine(game) ?? throw new Xunit.Sdk.XunitException($"round {round}: the drill stopped before it was ready: {game.StandardError.ReadToEnd()}"));
            }
            if (last)
            {
                Assert.True(game.WaitForExit(Patience));
                Assert.Equal(0, game.ExitCode);
                break;
            }
            while (confirmedThisRound < killAfter)
            {
                Take(ReadLine(game) ?? throw new Xunit.Sdk.XunitException($"round {round}: the drill ended on its own: {game.StandardError.ReadToEnd()}"));
            }
            // SIGKILL: no handler of the game runs and nothing more is written.
            game.Kill();
            Assert.True(game.WaitForExit(Patience));
            // What it printed before it died was written before it died: take that too.
            for (var line = game.StandardOutput.ReadLine(); line is not null; line = game.StandardOutput.ReadLine())
            {
                // An ok line may still sit in the pipe after the process has died. Without
                // draining it, a confirmed write would count as open, and the loss of it would be
                // accepted in the next round.
                Take(line);
            }
            killsInsideAWrite += inFlight is null ? 0 : 1;
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        var log = Path.Combine(dir.Path, "gemfall.log");
        // No log file counts as no errors.
        var errors = File.Exists(log) ? File.ReadAllLines(log).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList() : [];
        Assert.Empty(errors);
        Assert.True(writes > Kills, $"only {writes} writes were confirmed");
        StressFigures.Report(output, $"kill: {Kills} kill -9 of the running game survived ({killsInsideAWrite} inside a write, {inFlightSeen} of those writes found whole after the restart), {writes} confirmed writes, {checkedValues} stored values checked after restarts, none lost");
    }

    private static Process Start(string dataDir, int seed, int? writes)
    {
        // The path of the game comes from metadata built into the test assembly. Single throws if
        // the entry is missing or appears twice.
        var dll = typeof(KillWhileSavingTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameAssembly").Value!;
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--data-dir", dataDir, "--save-drill", seed.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }
        // With null the argument is left out and the drill writes until it is killed. The last
        // round passes 0, which is a value and so is handed on.
        if (writes is { } n)
        {
            info.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        return Process.Start(info)!;
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        // The current process is used only if it is dotnet itself, as a test runner with its own
        // executable could not start the game's dll. Otherwise the name is left to the search
        // path.
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string? ReadLine(Process p)
    {
        var read = p.StandardOutput.ReadLineAsync();
        // The wait puts a limit on a read that could otherwise block for good. A null result means
        // the output has ended, which the callers report as a drill that stopped.
        if (!read.Wait(Patience))
        {
            p.Kill();
            throw new Xunit.Sdk.XunitException("the drill went quiet");
        }
        return read.Result;
    }
}
