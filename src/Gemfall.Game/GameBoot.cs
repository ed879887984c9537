using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Wires the game into an engine: content, settings, scenes, and the first scene.</summary>
public static class GameBoot
{
    /// <summary>
    /// Puts the run-wide state and every registered instance back to a fresh start, for a new
    /// engine in the same process (the balance tool's plays, tests).
    /// </summary>
    public static void ResetRunState()
    {
        Temp.ResetRunState();
        PrefManager.Reset();
        RunInstance.ClearAll();
    }

    /// <summary>Registers everything the game needs; call once per engine before the first frame.</summary>
    public static void Install(Engine engine)
    {
        PrefManager.Bind(engine);
        engine.Resources.AddAssembly(typeof(GameBoot).Assembly);
        foreach (var problem in GameSettings.Current.Problems)
        {
            engine.Log.Error(problem);
        }
        engine.Scenes.Register(MapScene.Index, MapScene.Build);
        AdServices.Install(engine);
        engine.Scenes.Register(LevelScene.Index, LevelScene.Build);
    }

    /// <summary>
    /// Starts making the art and the sound on worker threads, the first screen's pictures first,
    /// so they are ready, or nearly, by the time the window is open. Everything is also made on
    /// first use, so a run that skips this only starts slower. <paramref name="made"/> is handed
    /// the first screen's pictures on the thread that made them, for the front end's own
    /// preparation; the rest waits until it is drawn, so memory holds no copy it may not need.
    /// The sound is made once <paramref name="heard"/> ends, which tells whether it will be heard.
    /// </summary>
    public static Task Prepare(int? level, Action<IReadOnlyList<Sprite>>? made = null, Task? heard = null)
    {
        Task art;
        if (level is null)
        {
            art = Background("map art", () =>
            {
                // The strips at the foot of the map, where a new player's camera starts, and the
                // map's own pictures, each a job beside the shared set's.
                var n = MapArt.TileCount;
                var own = new Sprite[8];
                Parallel.Invoke(Workers.Options,
                    () => GameArt.Build(MapScene.Art),
                    () => own[0] = MapArt.Tile(n - 1).Sprite,
                    () => own[1] = MapArt.Tile(n - 2).Sprite,
                    () => own[2] = MapArt.Tile(n - 3).Sprite,
                    () => own[3] = MapArt.Cloud,
                    () => own[4] = MapArt.FrozenCloud,
                    () => own[5] = MapArt.Halo,
                    () => own[6] = MapArt.ShopIcon,
                    () => own[7] = MapArt.SettingsIcon);
                made?.Invoke([.. own, .. MapScene.Art.Select(GameArt.Get)]);
            }, ThreadPriority.AboveNormal);
        }
        else
        {
            art = Background("level art", () =>
            {
                GameArt.Build(LevelScene.Art);
                made?.Invoke([.. LevelScene.Art.Select(GameArt.Get)]);
            }, ThreadPriority.AboveNormal);
        }
        var sound = Background("sound", () =>
        {
            heard?.Wait();
            _ = GameSounds.Shared;
        }, ThreadPriority.Normal);
        return Task.WhenAll(art, sound);
    }

    /// <summary>Runs the work on a thread of its own; the task ends when it has, failed or not.</summary>
    private static Task Background(string name, Action work, ThreadPriority priority)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // The game thread makes it again on first use and reports the failure there.
                Console.Error.WriteLine($"gemfall: making the {name} ahead failed: {e.Message}");
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = $"prepare {name}",
            Priority = priority,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Installs the game and opens its first screen, or straight into a level.</summary>
    public static void Start(Engine engine, int? level = null)
    {
        Install(engine);
        if (level is { } n)
        {
            Temp.currentLevel = n;
            engine.Scenes.LoadNow(LevelScene.Index);
            return;
        }
        engine.Scenes.LoadNow(MapScene.Index);
    }
}
