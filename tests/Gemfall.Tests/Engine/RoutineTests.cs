/*
 * Checks in which frame, and where within it, engine routines take their steps. The shared Steps
 * iterator writes a label with the frame number on its first advance and after each wait, and a
 * probe can add its own start and update calls to the same list. Tests step a headless host by
 * whole frames and compare the finished list, so its order shows updates running before resumed
 * routines.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class RoutineTests
{
    /// <summary>
    /// Given n waits it writes n + 1 labels, step0 before the first wait. Being an iterator, it
    /// writes nothing until something advances it.
    /// </summary>
    private static IEnumerator<Wait> Steps(Engine e, List<string> trace, params Wait[] waits)
    {
        trace.Add($"step0@{e.Time.FrameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            trace.Add($"step{i + 1}@{e.Time.FrameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutineAndNextFrameResumesAfterThatFramesUpdates()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe(trace, "p");

        // No frame has run yet, so step0@0 can only come from inside StartRoutine.
        var r = p.StartRoutine(Steps(e, trace, Wait.NextFrame, Wait.NextFrame));
        Assert.Equal(["step0@0"], trace);
        Assert.True(r.IsRunning);

        host.Step(3);

        // Two waits end the routine in frame 2, which leaves frame 3 with only the probe's update.
        Assert.Equal(["step0@0", "p:start@1", "p:update@1", "step1@1", "p:update@2", "step2@2", "p:update@3"], trace);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void RoutineStartedDuringUpdateResumesFromTheNextFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe(trace, "p");
        p.OnUpdate = x =>
        {
            if (e.Time.FrameCount == 2)
            {
                // The zero-second wait is handed over in frame 3 and resumes in frame 4, so even
                // an elapsed wait costs a frame.
                x.StartRoutine(Steps(e, trace, Wait.NextFrame, Wait.ForSeconds(0f)));
            }
        };

        host.Step(4);

        Assert.Equal(["p:start@1", "p:update@1", "p:update@2", "step0@2", "p:update@3", "step1@3", "p:update@4", "step2@4"], trace);
    }

    [Theory]
    [InlineData(0f, 1)] // never in the frame it was started
    [InlineData(0.01f, 1)]
    [InlineData(0.1f, 5)] // 0.1 s of 0.02 s frames
    [InlineData(0.11f, 6)]
    [InlineData(1f, 50)]
    public void ForSecondsWaitsGameTime(float seconds, int framesLater)
    {
        var host = new HeadlessHost { FrameTime = 0.02f };
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe([], "p");
        p.OnUpdate = x =>
        {
            if (e.Time.FrameCount == 3)
            {
                x.StartRoutine(Steps(e, trace, Wait.ForSeconds(seconds)));
            }
        };

        // The start falls in frame 3. A wait of 0.11 s is 5.5 frames of 0.02 s and rounds up to 6,
        // giving step1@9.
        host.Step(3 + framesLater + 5);

        Assert.Equal(["step0@3", $"step1@{3 + framesLater}"], trace);
    }

    [Fact]
    public void ForSecondsFollowsTheFrameTimeHandedIn()
    {
        var host = new HeadlessHost { FrameTime = 0.5f };
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe([], "p");
        p.StartRoutine(Steps(e, trace, Wait.ForSeconds(1f)));
        host.Step();
        Assert.Single(trace);
        host.FrameTime = 0.001f;
        // Frame 1 adds 0.5 s and these 499 frames add 0.499 s, so 0.999 s have passed and the 1 s
        // wait still holds until frame 501.
        host.Step(499);
        Assert.Single(trace);
        host.Step();
        Assert.Equal(["step0@0", "step1@501"], trace);
    }

    [Fact]
    public void StoppedOrFailingRoutineTakesNoFurtherSteps()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe([], "p");
        var stopped = p.StartRoutine(Steps(e, trace, Wait.NextFrame, Wait.NextFrame));
        p.StartRoutine(Failing(trace));
        // StartRoutine has already written step0, so stopping here can only hold back step1 and
        // step2.
        stopped.Stop();

        host.Step(3);

        Assert.Equal(["step0@0", "fail0"], trace);
        Assert.True(e.Log.Contains("bad step", LogLevel.Error));
        Assert.Equal(0, e.Routines.Count);

        static IEnumerator<Wait> Failing(List<string> trace)
        {
            trace.Add("fail0");
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }
    }

    [Fact]
    public void AnEndedRoutineRestartedFromAnotherRoutineInTheSameFrameRunsOnceAFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var p = e.CreateObject("o").AddProbe(trace, "p");
        var kept = p.StartRoutine(Steps(e, trace, Wait.NextFrame));
        // Runs after the kept one each frame: frame 1 sees it end and brings it back at once,
        // before the scheduler has swept its list.
        p.StartRoutine(Restarter());
        // The kept routine is still waiting, and restarting a running one throws. The iterator
        // passed in is not advanced, so it adds no label to the trace.
        Assert.Throws<InvalidOperationException>(() => e.Routines.Restart(kept, Steps(e, trace)));

        host.Step(3);

        // The restart writes step0@1 at once, but step1 waits for frame 2 and appears once, so the
        // restarted routine is not advanced a second time in frame 1.
        Assert.Equal(["step0@0", "p:start@1", "p:update@1", "step1@1", "step0@1", "p:update@2", "step1@2", "p:update@3"], trace);
        Assert.False(kept.IsRunning);

        IEnumerator<Wait> Restarter()
        {
            yield return Wait.NextFrame;
            e.Routines.Restart(kept, Steps(e, trace, Wait.NextFrame));
        }
    }
}
