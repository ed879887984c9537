using Gemfall.Game;

namespace Gemfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CHeap.FixBigBlockThreshold();
        var options = GameOptions.Parse(args);
        if (!options.IsValid)
        {
            Console.Error.WriteLine($"gemfall: {options.Error} (try --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"{GameInfo.Title} {GameInfo.Version}");
            return 0;
        }

        if (options.SimulateLevels is { } times)
        {
            // Headless: no window, no data folder, nothing stored.
            LevelSimulator.Run(times, Console.Out);
            return 0;
        }

        (string? Dir, string? Problem) Data()
        {
            var dir = PrepareDataDir(options.DataDir ?? GameOptions.DefaultDataDir(
                GameOptions.CurrentPlatform,
                Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), out var problem);
            return (dir, problem);
        }
        if (options.SaveDrill is { } drillSeed)
        {
            var (dataDir, dataProblem) = Data();
            // Headless, for the kill test: the game's own store in the data folder, no window.
            if (dataProblem is not null)
            {
                Console.Error.WriteLine($"gemfall: {dataProblem}");
            }
            return SaveDrill.Run(dataDir, drillSeed, options.SaveDrillWrites, Console.Out);
        }
        // The data folder is made while the window system starts.
        var host = new DesktopHost(options, Data);
        try
        {
            return host.Run();
        }
        catch (Exception e)
        {
            // The store has already written everything; a crash costs the session, not the data.
            Console.Error.WriteLine($"gemfall: stopped by an unexpected error: {e.GetType().Name}: {e.Message}");
            if (host.DataDir is { } dataDir)
            {
                try
                {
                    File.AppendAllText(Path.Combine(dataDir, "crash.log"), $"{DateTime.Now:O} {e}{Environment.NewLine}");
                }
                catch (Exception write) when (write is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"gemfall: could not write crash.log: {write.Message}");
                }
            }
            return 1;
        }
    }

    /// <summary>Creates the data folder; null (and the reason) when it cannot be, so the game runs from memory.</summary>
    private static string? PrepareDataDir(string dir, out string? problem)
    {
        problem = null;
        try
        {
            var full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            // A folder we cannot write to is as good as none: the store would fail on every save.
            var probe = Path.Combine(full, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The data folder {dir} cannot be used ({e.Message}); nothing will be saved this session.";
            return null;
        }
    }
}
