using System.Text.Json;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// Runs two copies of the game itself (Gemfall.dll) in its save drill on one data folder, both
/// changing stored values through the game's own GameManager and PrefManager calls, kills both
/// with SIGKILL at random moments, and checks after each round that prefs.json is whole and
/// that every value the copy that keeps the folder confirmed is what the next start reads.
/// The other copy must find the folder in use, read it cleanly and write nothing to it.
/// </summary>
public class KillWhileSavingTests(ITestOutputHelper output)
{
    // GEMFALL_STRESS_KILLS runs more rounds by hand.
    private static readonly int Kills = StressFigures.Setting("GEMFALL_STRESS_KILLS", 100);

    [Fact]
    public void ValuesConfirmedBeforeKillingTwoCopiesSurviveTheRestart()
    {
        using var dir = new TempDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        var rng = new Random(20261225);
        var stored = new Dictionary<string, string>(StringComparer.Ordinal);
        var writes = 0;
        var checkedValues = 0;
        var inFlightSeen = 0;
        var killsInsideAWrite = 0;
        var otherCopyWrites = 0;
        // A write whose "ok" never came: the kill fell somewhere inside it.
        (string Key, string Value)? inFlight = null;
        for (var round = 0; round <= Kills; round++)
        {
            var last = round == Kills;
            using var first = GameProcess.Drill(dir.Path, seed: 2 * round + 1, writes: last ? 0 : null);
            using var second = GameProcess.Drill(dir.Path, seed: 2 * round + 2, writes: last ? 0 : null);
            var access = new[] { first.ReadLine(), second.ReadLine() };
            Assert.True(access.Count(a => a == "access writable") == 1 && access.Count(a => a == "access in-use") == 1,
                $"round {round}: one copy keeps the folder and the other finds it in use, not {string.Join(" and ", access)}");
            var (writer, other) = access[0] == "access writable" ? (first, second) : (second, first);
            var killAfter = rng.Next(1, 60);
            var confirmedThisRound = 0;
            var ready = false;

            void Take(string line)
            {
                var parts = line.Split(' ', 3);
                switch (parts[0])
                {
                    case "have" when round == 0:
                        stored[parts[1]] = parts[2];
                        break;
                    case "have":
                        var expected = stored[parts[1]];
                        var afterKill = inFlight is { } f && f.Key == parts[1] && f.Value == parts[2];
                        Assert.True(parts[2] == expected || afterKill,
                            $"round {round}: {parts[1]} reads {parts[2]} after the restart; {expected} was stored before the kill");
                        inFlightSeen += afterKill && parts[2] != expected ? 1 : 0;
                        stored[parts[1]] = parts[2];
                        checkedValues++;
                        break;
                    case "ready":
                        inFlight = null;
                        ready = true;
                        break;
                    case "try":
                        inFlight = (parts[1], parts[2]);
                        break;
                    case "ok":
                        Assert.Equal(inFlight, (parts[1], parts[2]));
                        stored[parts[1]] = parts[2];
                        inFlight = null;
                        writes++;
                        confirmedThisRound++;
                        break;
                    default:
                        Assert.Fail($"round {round}: unexpected output of the drill: {line}");
                        break;
                }
            }

            while (!ready)
            {
                Take(writer.ReadLine() ?? throw new Xunit.Sdk.XunitException($"round {round}: the drill stopped before it was ready: {writer.Process.StandardError.ReadToEnd()}"));
            }
            if (last)
            {
                Assert.Empty(writer.Rest());
                Assert.Equal(0, writer.Process.ExitCode);
                break;
            }
            while (confirmedThisRound < killAfter)
            {
                Take(writer.ReadLine() ?? throw new Xunit.Sdk.XunitException($"round {round}: the drill ended on its own"));
            }
            // Both at once, in either order: the lock goes with whichever dies.
            (rng.Next(2) == 0 ? [writer, other] : new[] { other, writer }).AsParallel().ForAll(p => p.Kill());
            // What it printed before it died was written before it died: take that too.
            foreach (var line in writer.Rest())
            {
                Take(line);
            }
            killsInsideAWrite += inFlight is null ? 0 : 1;
            // The copy without the folder read it whole, kept its own changes in memory and said so.
            var seen = other.Rest().ToList();
            Assert.DoesNotContain(seen, l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("ok ", StringComparison.Ordinal));
            otherCopyWrites += seen.Count(l => l.StartsWith("held ", StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(prefs);
            Assert.True(bytes.Length > 0, $"round {round}: prefs.json is empty after the kill");
            using (JsonDocument.Parse(bytes))
            {
                // Whole: the next start reads every value, which the next round checks.
            }
        }

        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.tmp*"));
        var log = Path.Combine(dir.Path, "gemfall.log");
        var errors = File.Exists(log) ? File.ReadAllLines(log).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList() : [];
        Assert.Empty(errors);
        Assert.True(writes > Kills, $"only {writes} writes were confirmed");
        Assert.True(otherCopyWrites > 0, "the second copy never tried to save");
        StressFigures.Report(output, $"kill: {Kills} rounds of two copies on one folder killed with kill -9 ({killsInsideAWrite} inside a write, {inFlightSeen} of those writes found whole after the restart), {writes} confirmed writes, {otherCopyWrites} writes of the second copy kept off the disk, {checkedValues} stored values checked after restarts, none lost");
    }
}
