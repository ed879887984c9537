using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Gemfall.Tests.Stress;

/// <summary>
/// The built game (Gemfall.dll) run as a process of its own, its output read line by line on a
/// thread of its own so that a copy nobody reads from never stalls on a full pipe.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    // A hang guard for reading the game, never a measure of speed.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly BlockingCollection<string?> lines = new();
    private readonly Task pump;

    private GameProcess(Process process)
    {
        Process = process;
        pump = Task.Run(() =>
        {
            for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
            {
                lines.Add(line);
            }
            lines.Add(null);
        });
    }

    public Process Process { get; }

    /// <summary>Runs the save drill on a data folder: WRITES writes, or until killed when null.</summary>
    public static GameProcess Drill(string dataDir, int seed, int? writes) =>
        Start(["--data-dir", dataDir, "--save-drill", seed.ToString(CultureInfo.InvariantCulture),
            .. writes is { } n ? new[] { n.ToString(CultureInfo.InvariantCulture) } : []]);

    public static GameProcess Start(IEnumerable<string> args)
    {
        var dll = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameAssembly").Value!;
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        // Read on, or a chatty stderr would block the game.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new GameProcess(process);
    }

    /// <summary>The next line; null once the game has ended and everything it wrote is read.</summary>
    public string? ReadLine(TimeSpan? patience = null)
    {
        if (!lines.TryTake(out var line, patience ?? Patience))
        {
            Process.Kill();
            throw new Xunit.Sdk.XunitException("the game went quiet");
        }
        if (line is null)
        {
            // Every later call sees the end too.
            lines.Add(null);
        }
        return line;
    }

    /// <summary>SIGKILL: no handler of the game runs and nothing more is written.</summary>
    public void Kill()
    {
        Process.Kill();
        Assert.True(Process.WaitForExit(Patience));
    }

    /// <summary>The lines the game wrote that nobody has read yet, up to its end.</summary>
    public IEnumerable<string> Rest()
    {
        Assert.True(Process.WaitForExit(Patience));
        pump.Wait(Patience);
        for (var line = ReadLine(); line is not null; line = ReadLine())
        {
            yield return line;
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
        }
        Process.Dispose();
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
