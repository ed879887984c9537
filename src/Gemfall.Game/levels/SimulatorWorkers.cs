using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;
using Gemfall.Platform;
using PlayResult = (bool Won, int Stars, double? ToGoal, int Score);

namespace Gemfall.Game;

/// <summary>
/// Runs the level simulator's plays on several threads. The game keeps its run-wide state in
/// statics, so every worker but the first loads the game's two assemblies once more, into a load
/// context of its own where that state is its own; a play's outcome crosses back as a tuple of
/// framework types. Which worker plays what does not matter: a play depends only on its seed.
/// </summary>
internal static class SimulatorWorkers
{
    /// <summary>Plays every (level, seed) pair and calls <paramref name="done"/> on the calling thread as each one ends.</summary>
    public static void Run(string? levels, IReadOnlyList<(int Level, int Seed)> plays, int workers, Action<int, PlayResult> done)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, plays.Count));
        if (workers > 1 && !CanCopy)
        {
            workers = 1;
        }
        var finished = new BlockingCollection<(int Index, PlayResult Result, Exception? Error)>();
        var next = -1;
        var threads = new List<Thread>();
        var copies = new List<AssemblyLoadContext>();
        for (var w = 0; w < workers; w++)
        {
            // The first worker uses the game as loaded; the others each a copy of their own.
            var play = w == 0 ? LevelSimulator.PlayOnce : Copy(w, copies);
            var thread = new Thread(() =>
            {
                for (var i = Interlocked.Increment(ref next); i < plays.Count; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        finished.Add((i, play(levels, plays[i].Level, plays[i].Seed), null));
                    }
                    catch (Exception e)
                    {
                        finished.Add((i, default, e));
                        return;
                    }
                }
            })
            { IsBackground = true, Name = $"simulator {w}" };
            threads.Add(thread);
        }
        foreach (var t in threads)
        {
            t.Start();
        }
        try
        {
            for (var n = 0; n < plays.Count; n++)
            {
                var (index, result, error) = finished.Take();
                if (error is not null)
                {
                    throw new InvalidOperationException($"level {plays[index].Level}, seed {plays[index].Seed}: {error.Message}", error);
                }
                done(index, result);
            }
        }
        finally
        {
            // Stops the others after the play they are in; the copies go once nothing runs in them.
            Interlocked.Exchange(ref next, plays.Count);
            foreach (var t in threads)
            {
                t.Join();
            }
            foreach (var c in copies)
            {
                c.Unload();
            }
        }
    }

    private static readonly Assembly[] Own = [typeof(LevelSimulator).Assembly, typeof(Engine).Assembly];

    /// <summary>False where the assemblies have no files of their own to load again (a single-file build).</summary>
    private static bool CanCopy => Own.All(a => a.Location.Length > 0);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The copy loads the same trimmed files this code runs from.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "PlayOnce is kept by the DynamicDependency below and called directly by the first worker.")]
    [DynamicDependency(nameof(LevelSimulator.PlayOnce), typeof(LevelSimulator))]
    private static Func<string?, int, int, PlayResult> Copy(int worker, List<AssemblyLoadContext> copies)
    {
        var context = new GameCopy($"simulator {worker}");
        copies.Add(context);
        var game = context.LoadFromAssemblyName(typeof(LevelSimulator).Assembly.GetName());
        var method = game.GetType(typeof(LevelSimulator).FullName!, throwOnError: true)!
            .GetMethod(nameof(LevelSimulator.PlayOnce), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<Func<string?, int, int, PlayResult>>();
    }

    private sealed class GameCopy(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The copy loads the same trimmed files this code runs from.")]
        protected override Assembly? Load(AssemblyName assemblyName) =>
            Own.FirstOrDefault(a => a.GetName().Name == assemblyName.Name) is { } own ? LoadFromAssemblyPath(own.Location) : null;
    }
}
