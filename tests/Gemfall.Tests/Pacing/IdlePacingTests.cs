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
        // Asleep or not, each second of the clock is on screen by the frame after it came.
        Assert.True(paced.LongestClockLag <= steady.LongestClockLag + FramePacer.FrameInterval,
            $"the clock showed a second {paced.LongestClockLag:F3} s late, {steady.LongestClockLag:F3} s at sixty frames");
    }

    [Fact]
    public void ASettledBoardSleepsAndAMovingHintDrawsEveryFrame()
    {
        var host = StartLevel(3);
        var (e, pacer, drawer, view) = Pacing(host);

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

    /// <summary>
    /// Level 1 has no clock: once its opening matches have cleared and the gems have landed (their bounce over),
    /// nothing may keep drawing or asking for frames (a routine waiting each frame, a clip left
    /// playing, a label rewritten) before the hint's quiet spell is over.
    /// </summary>
    [Fact]
    public void ASettledUntimedLevelGoesIdleAtOnceAndStaysIdleUntilTheHint()
    {
        var host = StartLevel(1);
        var (e, pacer, drawer, view) = Pacing(host);
        Assert.True(RunUntilSettled(host), "the board never settled");

        var firstIdle = -1;
        // Four seconds: short of the hint's delay, which counts from the board coming to rest.
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            var drew = pacer.Record(e, drawer, view);
            if (firstIdle < 0)
            {
                firstIdle = pacer.Idle ? i : -1;
                continue;
            }
            Assert.False(drew, $"frame {i} after settling drew something new");
            Assert.False(e.WantsNextFrame, $"frame {i} after settling wanted a next frame");
        }
        Assert.InRange(firstIdle, 0, 5);
        Assert.Null(e.SecondsToNextWait);
    }

    [Fact]
    public void TheHintSwellsAFewTimesThenRestsMarkedUntilATapRestartsTheQuietSpell()
    {
        var host = StartLevel(1);
        var (e, pacer, drawer, view) = Pacing(host);
        Assert.True(RunUntilSettled(host), "the board never settled");
        var board = e.FindObjectOfType<BoardManager>()!;

        host.RunFor(board.hintDelay + 0.5f);
        var hinted = Gems(e).Where(g => g.animator is { IsPlaying: true }).ToList();
        Assert.Equal(2, hinted.Count);

        // The swells are over within three seconds; then the level rests, the pair still marked.
        host.RunFor(3f);
        pacer.Record(e, drawer, view);
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            Assert.False(pacer.Record(e, drawer, view), $"frame {i} of the resting hint drew");
            Assert.True(pacer.Idle);
        }
        Assert.False(e.WantsNextFrame);
        Assert.All(hinted, g => Assert.Equal(1f + BoardTemplates.HintRise, g.GameObject.Visual.Scale, 3));
        Assert.Equal(2, Gems(e).Count(g => g.GameObject.Visual.Scale != 1f));

        // A tap takes the mark away and starts the quiet spell again.
        var at = hinted[0].Transform.Position;
        host.TapWorld(new System.Numerics.Vector2(at.X, at.Y));
        host.Step(20);
        // The tapped gem is lifted as picked, the other loses its mark.
        Assert.All(hinted, g => Assert.Equal(g.GameObject == Temp.curGemTouch.Value ? Gem.LiftScale : 1f, g.GameObject.Visual.Scale, 3));
        host.RunFor(board.hintDelay - 0.5f);
        Assert.DoesNotContain(Gems(e), g => g.animator is { IsPlaying: true });
        host.RunFor(1f);
        Assert.Contains(Gems(e), g => g.animator is { IsPlaying: true });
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
        // A cap below the routine's time (an audio stream to feed) bounds the sleep further.
        Assert.Equal(0.03, pacer.Interval(e, cap: 0.03), 3);

        // A stall while the game is busy leaves fixed steps over, a few run a frame: frames keep
        // coming until they are caught up. The steps of a rest all run on the frame after it.
        host.Pointer(true, new System.Numerics.Vector2(10, 10));
        host.Step();
        host.Pointer(false, new System.Numerics.Vector2(10, 10));
        host.FrameTime = 0.5f;
        host.Step();
        Assert.True(e.WantsNextFrame);
        host.FrameTime = 0.001f;
        host.Step(3);
        Assert.False(e.WantsNextFrame);
        host.FrameTime = 0.5f;
        host.Step();
        Assert.False(e.WantsNextFrame);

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
        var (e, pacer, drawer, view) = Pacing(host);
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

    /// <summary>What the desktop loop uses to decide whether to draw, over a headless host.</summary>
    private static (Engine E, FramePacer Pacer, SceneDrawer Drawer, Rect View) Pacing(HeadlessHost host) =>
        (host.Engine, new FramePacer(host.Engine.TextMeasurer), new SceneDrawer(), new Rect(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height));

    private static HeadlessHost StartLevel(int level)
    {
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 1, MaxFrameDelta = MaxFrameDelta });
        Temp.currentLevel = level;
        host.Engine.Scenes.LoadNow(LevelScene.Index);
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

    /// <summary>Steps until the gems rest and no timed wait (the opening clear) is pending.</summary>
    private static bool RunUntilSettled(HeadlessHost host) => host.RunUntil(() =>
        host.Engine.FindObjectOfType<BoardManager>() is { finishLoad: true, allDontMove: true, shuffling: false }
        && !Temp.listenMove && Temp.canDown && host.Engine.SecondsToNextWait is null
        && host.Engine.FindObjectOfType<BoardFeedback>() is not { Showing: true }
        && Gems(host.Engine).TrueForAll(g => !g.moving && !g.destroying && !g.CanMoveDown() && g.animator is not { IsPlaying: true }));

    private static List<Gem> Gems(Engine e)
    {
        var list = new List<Gem>();
        e.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Level 3 is timed (60 s); nobody touches it, so its hint swells and comes to rest. Wall time is simulated.</summary>
    private static Run PlayUntouched(bool paced)
    {
        var host = StartLevel(3);
        var e = host.Engine;
        host.Step();
        var watch = e.CreateObject("EndWatch").AddComponent<EndWatch>();
        var clock = e.CreateObject("ClockWatch").AddComponent<ClockWatch>();
        var pacer = new FramePacer(e.TextMeasurer);
        var drawer = new SceneDrawer();
        var view = new Rect(0, 0, e.Screen.Width, e.Screen.Height);
        var gap = FramePacer.FrameInterval;
        var gapAtStart = gap;
        var run = new Run();
        while (run.Wall < 75 && watch.EndStep < 0)
        {
            host.FrameTime = (float)gap;
            host.Step();
            run.Wall += gap;
            run.Frames++;
            run.LongestDelta = MathF.Max(run.LongestDelta, watch.LastDelta);
            if (clock.ChangedAt is { } at)
            {
                // Both clocks count from the frame the watch was made on.
                run.LongestClockLag = Math.Max(run.LongestClockLag, run.Wall - gapAtStart - at);
                clock.ChangedAt = null;
            }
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
        public double LongestClockLag;
    }

    /// <summary>Notes the fixed-step time at which the level's clock text changed, until a frame has seen it.</summary>
    private sealed class ClockWatch : Behaviour
    {
        private string? shown;
        private double stepTime;

        public double? ChangedAt { get; set; }

        public override void FixedUpdate()
        {
            stepTime += Time.DeltaTime;
            var text = Engine.FindObjectOfType<GameController>()?.counterText?.Text;
            if (text != shown)
            {
                shown = text;
                ChangedAt ??= stepTime;
            }
        }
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
