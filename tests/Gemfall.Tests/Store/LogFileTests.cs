/*
 * Runs the real Log and LocalAnalytics in a temporary folder and judges them by what is then on
 * the disk. Both write dated or capped files there, and LocalAnalytics reports its own trouble to
 * the Log it is given, so one log shows the errors of both. Statistics are switched on before any
 * event is logged.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Gemfall.Platform;

namespace Gemfall.Tests.Store;

/// <summary>The log and the statistics file: dated single lines, a cap within one session, special files set aside.</summary>
public partial class LogFileTests
{
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ")]
    private static partial Regex Dated();

    [Fact]
    public void EveryLineIsDatedAndTextFromAFileCannotStartALineOfItsOwn()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "gemfall.log");
        var log = new Log(path);
        // The forged part after the newline carries a valid date itself, so the date check alone
        // would accept it as a line. Finding the escaped text whole in the first line is what
        // rules out a split.
        log.Error("key \"a\n2026-01-01 00:00:00.000 ERROR forged\r\u0085\u2028\" is bad");
        log.Error("a failure", new InvalidOperationException("broke\nagain"));

        var lines = File.ReadAllLines(path);
        Assert.All(lines, l => Assert.Matches(Dated(), l));
        Assert.Contains(@"key ""a\n2026-01-01 00:00:00.000 ERROR forged\r\u0085\u2028"" is bad", lines[0]);
        Assert.Contains(@"a failure: InvalidOperationException: broke\nagain", lines[1]);
        // The whole exception follows, each of its lines dated and marked as going with the error.
        Assert.True(lines.Length > 2 && lines.Skip(2).All(l => l.Contains("   |  ", StringComparison.Ordinal) && !l.Contains(" ERROR ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLogAndTheStatisticsAreCappedWithinASessionKeepingOneOlderFile()
    {
        using var dir = new TempDir();
        var logPath = Path.Combine(dir.Path, "gemfall.log");
        var log = new Log(logPath);
        var analytics = new LocalAnalytics(dir.Path, log);
        analytics.SetAnalyticsCollectionEnabled(true);
        var text = new string('x', 1000);
        // 3000 lines of over 1000 characters put about 3 MB through each file. If neither had
        // rolled over, reading the length of the ".old" file would throw.
        for (var i = 0; i < 3000; i++)
        {
            log.Info($"{i} {text}");
            analytics.LogEvent("e", new AnalyticsParameter("t", text));
        }

        foreach (var path in new[] { logPath, analytics.FilePath! })
        {
            Assert.InRange(new FileInfo(path).Length, 1, Log.MaxFileBytes);
            Assert.InRange(new FileInfo(path + ".old").Length, Log.MaxFileBytes / 2, Log.MaxFileBytes);
        }
        // The newest line must be in the current file, not in the older one.
        Assert.EndsWith($"2999 {text}", File.ReadAllLines(logPath)[^1]);
    }

    [Fact]
    public void AFifoInThePlaceOfTheLogOrTheStatisticsIsSetAsideInsteadOfWaitedOn()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var dir = new TempDir();
        foreach (var name in new[] { "gemfall.log", LocalAnalytics.FileName })
        {
            // Opening a FIFO for writing normally blocks until a reader comes, so a plain open
            // would hang here.
            Process.Start("mkfifo", Path.Combine(dir.Path, name))!.WaitForExit();
        }
        var log = new Log(Path.Combine(dir.Path, "gemfall.log"));
        var analytics = new LocalAnalytics(dir.Path, log);
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("e");

        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("was a FIFO")));
        Assert.Equal(FileKind.Regular, DataFiles.Kind(Path.Combine(dir.Path, "gemfall.log")));
        // The event that met the FIFO is itself written, not dropped.
        Assert.Single(File.ReadAllLines(analytics.FilePath!));
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path, "*.broken-*").Count(p => DataFiles.Kind(p) == FileKind.Fifo));
    }
}
