using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Pacing;

/// <summary>
/// The desktop loop's pacing, driven headless: frames are handed the gaps the loop would leave
/// (one display frame while anything changes, a sleep of up to a tenth of a second otherwise).
/// </summary>
[Collection("game-state")]
public sealed class IdlePacingTests
{
    private const float MaxFrameDelta = 1f / 30f;

    [Fact]
    public void AnIdleTimedLevelEndsOnTheSameFixedStepAsOneDrivenAtSixtyFrames()
    {
        var steady = PlayUntouched(paced: false);
        var paced = PlayUntouched(paced: true);

        Assert.True(steady.EndStep > 0, "the timed level never ran out");
        Assert.Equal(steady.EndStep, paced.EndStep);
        // The same step falls at the same real time, give or take one sleep...
        Assert.InRange(paced.Wall - steady.Wall, -FramePacer.MaxSleep, FramePacer.MaxSleep);
        // ...reached in far fewer frames, because the untouched level slept, and no frame
        // handed its handlers more than the cap.
        Assert.True(paced.Frames * 4 < steady.Frames, $"{paced.Frames} paced frames against {steady.Frames}");
        Assert.True(paced.Sleeps > 100, $"only {paced.Sleeps} sleeps");
        Assert.True(paced.LongestDelta <= MaxFrameDelta, $"a handler saw {paced.LongestDelta} s");
    }

    [Fact]
    public void ASettledBoardSleepsAndAMovingHintDrawsEveryFrame()
    {
        var host = StartLevel(3);
        var e = host.Engine;
        var pacer = new FramePacer(e.TextMeasurer);
        var drawer = new SceneDrawer();
        var view = new Rect(0, 0, e.Screen.Width, e.Screen.Height);

        Assert.True(RunUntilIdle(host, pacer, drawer, view), "the level never settled");
        Assert.InRange(pacer.Interval(e), FramePacer.FrameInterval, FramePacer.MaxSleep);

        // The hint swells after a quiet spell: while it moves, every frame is new.
        var board = e.FindObjectOfType<BoardManager>()!;
        host.RunFor(board.hintDelay + 3f);
        var drawn = 0;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            drawn += pacer.Record(e, drawer, view) ? 1 : 0;
        }
        Assert.Equal(30, drawn);
        Assert.False(pacer.Idle);
        Assert.Equal(FramePacer.FrameInterval, pacer.Interval(e));
    }

    [Fact]
    public void APressedPointerOrAWaitingRoutineKeepsFramesComing()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var pacer = new FramePacer(e.TextMeasurer);
        var drawer = new SceneDrawer();
        var view = new Rect(0, 0, 540, 960);
        var probe = e.CreateObject("probe").AddComponent<Probe>();
        host.Step();
        pacer.Record(e, drawer, view);
        host.Step();
        pacer.Record(e, drawer, view);
        Assert.True(pacer.Idle);
        Assert.Null(e.SecondsToNextWait);

        host.Pointer(true, new System.Numerics.Vector2(10, 10));
        host.Step();
        pacer.Record(e, drawer, view);
        Assert.False(pacer.Idle);
        host.Pointer(false, new System.Numerics.Vector2(10, 10));
        host.Step();
        pacer.Record(e, drawer, view);
        Assert.True(pacer.Idle);

        var frames = probe.StartRoutine(Frames(3));
        pacer.Record(e, drawer, view);
        Assert.False(pacer.Idle);
        host.Step(4);
        Assert.False(frames.IsRunning);

        probe.StartRoutine(After(0.05f));
        pacer.Record(e, drawer, view);
        Assert.True(pacer.Idle);
        Assert.InRange(e.SecondsToNextWait!.Value, 0.049, 0.051);
        Assert.InRange(pacer.Interval(e), 0.049, 0.051);
        Assert.Equal(FramePacer.MaxSleep / 2, pacer.Interval(e, cap: FramePacer.MaxSleep / 4) * 2, 3);

        static IEnumerator<Wait> Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                yield return Wait.NextFrame;
            }
        }

        static IEnumerator<Wait> After(float s)
        {
            yield return Wait.ForSeconds(s);
        }
    }

    [Fact]
    public void RecordingASettledLevelAllocatesNothingPerFrame()
    {
        var host = StartLevel(1);
        var e = host.Engine;
        var pacer = new FramePacer(e.TextMeasurer);
        var drawer = new SceneDrawer();
        var view = new Rect(0, 0, e.Screen.Width, e.Screen.Height);
        Assert.True(RunUntilIdle(host, pacer, drawer, view), "the level never settled");
        for (var i = 0; i < 10; i++)
        {
            pacer.Record(e, drawer, view);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            pacer.Record(e, drawer, view);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1024, $"{allocated} bytes over 300 frames");
        Assert.True(pacer.Frame.Count > 100, "the level drew almost nothing");
    }

    [Fact]
    public void FocusChangesAreRaisedOnceEach()
    {
        var e = new HeadlessHost().Engine;
        var seen = new List<bool>();
        e.FocusChanged += seen.Add;
        e.SetFocused(false);
        e.SetFocused(false);
        e.SetFocused(true);
        Assert.Equal([false, true], seen);
        Assert.True(e.IsFocused);
    }

    private static HeadlessHost StartLevel(int level)
    {
        GameState.Reset();
        var host = new HeadlessHost(new EngineOptions { Seed = 1, MaxFrameDelta = MaxFrameDelta });
        PrefManager.Bind(host.Engine);
        PrefManager.saveTermsAgree(true);
        GameBoot.Start(host.Engine, level);
        return host;
    }

    private static bool RunUntilIdle(HeadlessHost host, FramePacer pacer, SceneDrawer drawer, Rect view)
    {
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            pacer.Record(host.Engine, drawer, view);
            if (pacer.Idle)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Level 3 is timed (60 s); nobody touches it and no hint swells. Wall time is simulated.</summary>
    private static Run PlayUntouched(bool paced)
    {
        var host = StartLevel(3);
        var e = host.Engine;
        host.Step();
        e.FindObjectOfType<BoardManager>()!.hintDelay = float.MaxValue;
        var watch = e.CreateObject("EndWatch").AddComponent<EndWatch>();
        var pacer = new FramePacer(e.TextMeasurer);
        var drawer = new SceneDrawer();
        var view = new Rect(0, 0, e.Screen.Width, e.Screen.Height);
        var gap = FramePacer.FrameInterval;
        var run = new Run();
        while (run.Wall < 75 && watch.EndStep < 0)
        {
            host.FrameTime = (float)gap;
            host.Step();
            run.Wall += gap;
            run.Frames++;
            run.LongestDelta = MathF.Max(run.LongestDelta, watch.LastDelta);
            if (paced)
            {
                pacer.Record(e, drawer, view);
                gap = pacer.Interval(e);
                run.Sleeps += pacer.Idle ? 1 : 0;
            }
        }
        run.EndStep = watch.EndStep;
        return run;
    }

    private sealed class Run
    {
        public double Wall;
        public long Frames;
        public long Sleeps;
        public long EndStep = -1;
        public float LongestDelta;
    }

    private sealed class EndWatch : Behaviour
    {
        private long steps;
        private bool played;

        public long EndStep { get; private set; } = -1;
        public float LastDelta { get; private set; }

        public override void FixedUpdate()
        {
            steps++;
            played |= Temp.playing;
            if (played && !Temp.playing && EndStep < 0)
            {
                EndStep = steps;
            }
        }

        public override void Update() => LastDelta = Time.DeltaTime;
    }

    private sealed class Probe : Behaviour
    {
    }
}
