/*
 * Checks scene changes, work posted to the game thread, and the log. Scenes are registered as
 * build callbacks under a number; LoadNow builds at once, while Load waits until the end of the
 * frame, and objects marked with DontDestroyOnLoad survive. Posted callbacks run at the start of
 * the next frame, before Start and Update. The log tests check the lines kept in memory and the
 * file written to the data folder.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class SceneAndThreadTests
{
    [Fact]
    public void SceneLoadAtTheEndOfTheFrameKeepsSurvivorsWithChildrenAndRebuildsTheRest()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var builds = new List<int>();
        e.Scenes.Register(0, en =>
        {
            builds.Add(0);
            en.CreateObject("board");
            en.CreateObject("cell", en.Find("board"));
        });
        e.Scenes.Register(1, en =>
        {
            builds.Add(1);
            en.CreateObject("map");
        });
        var music = e.CreateObject("music");
        var musicChild = e.CreateObject("track", music);
        var musicProbe = musicChild.AddProbe([], "m");
        // Marks only the child, yet the assertions below expect its parent music to survive as
        // well, with the link between them intact.
        e.DontDestroyOnLoad(musicChild);
        e.Scenes.LoadNow(0);
        var board = e.Find("board")!;
        // The handle is kept across the load to show that its Value becomes null once the object
        // is destroyed.
        Handle<GameObject> cell = e.Find("cell");
        var seenDuringFrame = false;
        var loader = board.AddProbe([], "l");
        loader.OnUpdate = _ =>
        {
            if (e.Time.FrameCount == 2)
            {
                e.Scenes.Load(1);
                // The request must not take effect inside the frame: handlers still running can
                // rely on the old scene until the frame ends.
                seenDuringFrame = e.Find("board") is not null && e.Scenes.Current == 0;
            }
        };
        host.Step(2);

        Assert.True(seenDuringFrame);
        Assert.Equal([0, 1], builds);
        Assert.Equal(1, e.Scenes.Current);
        Assert.True(board.IsDestroyed);
        Assert.Null(cell.Value);
        Assert.Null(e.Find("board"));
        Assert.Same(music, e.Find("music"));
        Assert.Same(musicChild, e.Find("track"));
        Assert.Same(music.Transform, musicChild.Transform.Parent);
        Assert.NotNull(e.Find("map"));
        // Survivors keep their place ahead of newly built objects, which also keeps their handlers
        // earlier in the order.
        Assert.Equal(["music", "track", "map"], e.Objects.Select(o => o.Name));

        // The survivor keeps running without starting again; loading the same scene again rebuilds it.
        e.Scenes.Load(1);
        // Load has only been requested here, so Find still returns the old map. The step below
        // replaces it.
        var oldMap = e.Find("map")!;
        host.Step();
        Assert.True(oldMap.IsDestroyed);
        Assert.NotSame(oldMap, e.Find("map"));
        Assert.Equal(1, musicProbe.Starts);
        // One update for each of the three frames, so the load cost the survivor no update.
        Assert.Equal(3, musicProbe.Updates);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsAnErrorLineAndChangesNothingElse()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register(0, en => en.CreateObject("board"));
        e.Scenes.LoadNow(0);
        e.Scenes.Load(7);
        host.Step();
        Assert.True(e.Log.Contains("no scene 7", LogLevel.Error));
        // The current scene stays 0, so a wrong number leaves the game where it was.
        Assert.Equal(0, e.Scenes.Current);
    }

    [Fact]
    public void PostedWorkRunsOnTheGameThreadAtTheStartOfTheNextFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var gameThread = Environment.CurrentManagedThreadId;
        var fresh = e.CreateObject("fresh").AddProbe(trace, "fresh");
        // Lets fresh get its Start out of the way, so that frame 2 shows a started behaviour
        // beside one that still has to start.
        host.Step();
        var running = e.CreateObject("running").AddProbe(trace, "running");
        trace.Clear();
        var ranOn = -1;

        var poster = new Thread(() => e.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            trace.Add($"posted@{e.Time.FrameCount}");
        }));
        poster.Start();
        // Waits until the work is queued, so the step below is sure to find it. The empty trace
        // then shows that Post did not run it on the posting thread.
        poster.Join();
        Assert.Empty(trace);

        host.Step();

        Assert.Equal(gameThread, ranOn);
        // The frame count is already 2 when the posted work runs, and a new behaviour's Start
        // comes after it.
        Assert.Equal(["posted@2", "running:start@2", "fresh:update@2", "running:update@2"], trace);
    }

    [Fact]
    public void WorkPostedByPostedWorkWaitsAFrameAndAFailureIsLogged()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var frames = new List<long>();
        e.Post(() =>
        {
            frames.Add(e.Time.FrameCount);
            // Queued while the first callback is still running, so it waits for frame 2. It runs
            // even though the callback that posted it throws on the next line.
            e.Post(() => frames.Add(e.Time.FrameCount));
            throw new InvalidOperationException("advert callback broke");
        });
        host.Step(3);
        Assert.Equal([1L, 2], frames);
        Assert.True(e.Log.Contains("advert callback broke", LogLevel.Error));
    }

    [Fact]
    public void LogKeepsInfoAndErrorLinesInMemory()
    {
        var log = new Log();
        log.Info("level 3 loaded");
        log.Error("no font");
        Assert.Equal([new LogLine(LogLevel.Info, "level 3 loaded"), new LogLine(LogLevel.Error, "no font")], log.Lines);
        Assert.True(log.Contains("level 3", LogLevel.Info));
        // The text alone is not enough: the level has to match too.
        Assert.False(log.Contains("level 3", LogLevel.Error));
        log.Clear();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LogWritesItsFileInTheDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-log-");
        try
        {
            var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dir.FullName });
            host.Engine.Log.Error("disk full");
            // Read straight after the call, without a step or shutdown, so a line must have
            // reached the file by the time Error returns.
            var text = File.ReadAllText(Path.Combine(dir.FullName, "gemfall.log"));
            Assert.Contains("ERROR disk full", text);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
