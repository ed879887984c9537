using Gemfall.Game;
using Gemfall.Platform;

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
            // Headless: no window, no data folder, nothing stored. Every core plays; the table
            // depends only on the seed.
            try
            {
                LevelSimulator.Run(times, Console.Out, null, options.Seed ?? 1, Environment.ProcessorCount, SimulationProgress.ForConsole());
                return 0;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"gemfall: the simulation stopped: {e.Message}");
                return 1;
            }
        }

        // The folder's lock is held from here to the end of the process.
        DataFolder Data() => DataFolder.Prepare(options.DataDir ?? GameOptions.DefaultDataDir(
            GameOptions.CurrentPlatform,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        if (options.SaveDrill is { } drillSeed)
        {
            var data = Data();
            // Headless, for the kill test: the game's own store in the data folder, no window.
            if (data.Problem is not null)
            {
                Console.Error.WriteLine($"gemfall: {data.Problem}");
            }
            return SaveDrill.Run(data, drillSeed, options.SaveDrillWrites, Console.Out);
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
                var crashLog = Path.Combine(dataDir, "crash.log");
                try
                {
                    // Never into a FIFO or a device: a crash must not hang on its own report.
                    if (DataFiles.Kind(crashLog) is FileKind.Missing or FileKind.Regular)
                    {
                        File.AppendAllText(crashLog, $"{DateTime.Now:O} {e}{Environment.NewLine}");
                    }
                }
                catch (Exception write) when (write is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"gemfall: could not write crash.log: {write.Message}");
                }
            }
            return 1;
        }
    }
}
