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

    /// <summary>
    /// A returning player's game on a fresh engine: the run-wide state reset, the game installed
    /// and the terms long accepted, so that no dialog takes the presses. Open a scene next.
    /// </summary>
    public static HeadlessHost ReturningPlayer(EngineOptions? options = null)
    {
        Reset();
        var host = new HeadlessHost(options ?? new EngineOptions { Seed = 1 });
        GameBoot.Install(host.Engine);
        PrefManager.saveTermsAgree(true);
        return host;
    }

    /// <summary>Builds one of the game's scenes at once and runs its first frame.</summary>
    public static HeadlessHost Open(this HeadlessHost host, int scene)
    {
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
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
