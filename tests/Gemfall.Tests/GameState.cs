using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

/// <summary>Tests that touch the game's static state run one at a time in this collection.</summary>
[CollectionDefinition("game-state", DisableParallelization = true)]
public sealed class GameStateCollection
{
}

public static class GameState
{
    /// <summary>Puts the run-wide state and every registered instance back to a fresh start.</summary>
    public static void Reset() => GameBoot.ResetRunState();

    /// <summary>A fresh state and a headless engine with the game's content, optionally on a data folder.</summary>
    public static HeadlessHost NewHost(string? dataDir = null, IReadOnlyList<string>? systemLanguages = null)
    {
        Reset();
        var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dataDir, SystemLanguages = systemLanguages ?? [] });
        PrefManager.Bind(host.Engine);
        host.Engine.Resources.AddAssembly(typeof(Temp).Assembly);
        return host;
    }

    public static T Spawn<T>(this Engine engine, string name)
        where T : Component, new() => engine.CreateObject(name).AddComponent<T>();
}

/// <summary>A data folder of its own, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gemfall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
