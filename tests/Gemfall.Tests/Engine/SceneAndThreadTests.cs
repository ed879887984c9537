/*
 * Checks scene switching, work posted to the game thread, and logging, each on a fresh host or
 * log. Scene tests register builders under numbers, load them, and look at which objects remain
 * and in what order. Posting tests record the frame in which the work ran, and one also records
 * the thread. The tests that read the log file use a temporary data folder and delete it in a
 * finally block, so a failed assertion leaves nothing behind.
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
            // The cell hangs under the board, so the later scene change has to remove a child
            // along with its parent.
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
        // The mark goes on the child alone, yet the parent is expected to survive too and the link
        // between them to stay whole.
        e.DontDestroyOnLoad(musicChild);
        e.Scenes.LoadNow(0);
        var board = e.Find("board")!;
        // A handle gives null from Value once its object is destroyed, which the check after the
        // scene change relies on.
        Handle<GameObject> cell = e.Find("cell");
        var seenDuringFrame = false;
        var loader = board.AddProbe([], "l");
        loader.OnUpdate = _ =>
        {
            if (e.Time.FrameCount == 2)
            {
                // Load only asks for the change: for the rest of this update the board can still
                // be found and Current is still 0. The switch is done by the time the frame's step
                // returns.
                e.Scenes.Load(1);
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
        // Survivors keep their order and come before what the new scene builds.
        Assert.Equal(["music", "track", "map"], e.Objects.Select(o => o.Name));

        // The survivor keeps running without starting again; loading the same scene again rebuilds it.
        e.Scenes.Load(1);
        // Taken before the step, because afterwards the same name finds the newly built map.
        var oldMap = e.Find("map")!;
        host.Step();
        Assert.True(oldMap.IsDestroyed);
        Assert.NotSame(oldMap, e.Find("map"));
        Assert.Equal(1, musicProbe.Starts);
        // One update for each of the three frames, with a single start, shows that neither scene
        // change reset the surviving probe.
        Assert.Equal(3, musicProbe.Updates);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsAnErrorLineAndChangesNothingElse()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register(0, en => en.CreateObject("cell", en.CreateObject("board")));
        e.Scenes.LoadNow(0);
        var board = e.Find("board")!;
        var cell = e.Find("cell")!;
        // Read after the good load, so only the two failed requests below could change it.
        var loads = e.Scenes.LoadCount;

        e.Scenes.Load(7);
        host.Step();
        // LoadNow acts at once and needs no step, while the Load above is only handled during the
        // frame.
        e.Scenes.LoadNow(-1);

        Assert.True(e.Log.Contains("no scene 7", LogLevel.Error));
        Assert.True(e.Log.Contains("no scene -1", LogLevel.Error));
        Assert.Equal(0, e.Scenes.Current);
        Assert.Equal(loads, e.Scenes.LoadCount);
        Assert.False(board.IsDestroyed);
        Assert.False(cell.IsDestroyed);
        Assert.Same(board.Transform, cell.Transform.Parent);
        Assert.Equal(["board", "cell"], e.Objects.Select(o => o.Name));
    }

    [Fact]
    public void PostedWorkRunsOnTheGameThreadAtTheStartOfTheNextFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var gameThread = Environment.CurrentManagedThreadId;
        var fresh = e.CreateObject("fresh").AddProbe(trace, "fresh");
        // This frame uses up the first probe's start, so in frame 2 it only updates while the
        // second probe still has its start ahead.
        host.Step();
        var running = e.CreateObject("running").AddProbe(trace, "running");
        trace.Clear();
        // Stays -1 if the work never runs, which then fails the thread comparison.
        var ranOn = -1;

        var poster = new Thread(() => e.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            trace.Add($"posted@{e.Time.FrameCount}");
        }));
        poster.Start();
        // Joining makes sure the work is queued before the step. The trace is still empty, so Post
        // did not run it on the posting thread.
        poster.Join();
        Assert.Empty(trace);

        host.Step();

        Assert.Equal(gameThread, ranOn);
        // Posted work comes before the new object's start, and that start before every update.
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
            // Queued while frame 1's posted work is running, so it runs in frame 2. The throw that
            // follows does not lose it.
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
        // Contains matches part of a line, but only among lines of the level asked for.
        Assert.True(log.Contains("level 3", LogLevel.Info));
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
            // No step or shutdown comes between the call and this read, so Error itself has to get
            // the line into the file.
            var text = File.ReadAllText(Path.Combine(dir.FullName, "gemfall.log"));
            Assert.Contains("ERROR disk full", text);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AFailureKeepsItsWholeExceptionInTheFileAndAShortLineElsewhere()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-log-");
        try
        {
            var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dir.FullName });
            var e = host.Engine;
            var probe = e.CreateObject("board").AddProbe([], "b");
            probe.OnUpdate = _ => ThrowFromHandler();
            e.Post(() => throw new InvalidOperationException("posted broke"));
            // The iterator throws on its first advance, which happens inside StartRoutine. The
            // engine logs it there instead of letting it reach the test.
            probe.StartRoutine(Failing());
            // One step runs the posted work and a single update, so each of those failures is
            // logged just once.
            host.Step();

            var text = File.ReadAllText(Path.Combine(dir.FullName, "gemfall.log"));
            foreach (var (shortLine, frame) in new[]
            {
                ("Posted work failed: InvalidOperationException: posted broke", "SceneAndThreadTests"),
                ("on board: InvalidOperationException: handler broke", nameof(ThrowFromHandler)),
                ("Routine of board failed: InvalidOperationException: routine broke", nameof(Failing)),
            })
            {
                // Exactly one line in memory per failure, without a line break, which keeps the
                // stack trace out of it.
                Assert.Single(e.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(shortLine) && !l.Text.Contains('\n'));
                var at = text.IndexOf(shortLine, StringComparison.Ordinal);
                Assert.True(at >= 0, shortLine);
                // The stack trace follows the short line in the file.
                var next = text.IndexOf(" ERROR ", at, StringComparison.Ordinal);
                // Cutting at the next error entry ties the trace to this failure. The last entry
                // has none after it and takes the rest of the file.
                var block = next < 0 ? text[at..] : text[at..next];
                Assert.Contains("   at ", block);
                Assert.Contains(frame, block);
            }
        }
        finally
        {
            dir.Delete(true);
        }

        static void ThrowFromHandler() => throw new InvalidOperationException("handler broke");

        static IEnumerator<Wait> Failing()
        {
            throw new InvalidOperationException("routine broke");
#pragma warning disable CS0162
            // Never reached, but the yield makes this method an iterator. Without it the exception
            // would leave the Failing() call itself, before StartRoutine got anything to run.
            yield break;
#pragma warning restore CS0162
        }
    }
}
