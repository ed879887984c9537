using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// The stress figures go to the test's own output and, as plain "stress:" lines, to the
/// console and to out/stress-figures.txt, so that a CI log shows them whatever the logger.
/// </summary>
internal static class StressFigures
{
    private static readonly object Gate = new();

    public static void Report(ITestOutputHelper output, string line)
    {
        output.WriteLine(line);
        lock (Gate)
        {
            Console.WriteLine("stress: " + line);
            try
            {
                var dir = Path.Combine(RepoRoot(), "out");
                Directory.CreateDirectory(dir);
                File.AppendAllText(Path.Combine(dir, "stress-figures.txt"), $"stress: {line} ({DateTime.UtcNow:u}){Environment.NewLine}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"(could not append to out/stress-figures.txt: {e.Message})");
            }
        }
    }

    /// <summary>A whole-number setting from the environment, for longer runs by hand.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var n) && n > 0 ? n : fallback;

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gemfall.sln")))
            {
                return dir.FullName;
            }
        }
        return Path.GetTempPath();
    }
}
