/*
 * Checks when the engine starts, fixed-steps and updates components, frame by frame. Each test
 * builds its own HeadlessHost, attaches probes with AddProbe and drives whole frames with
 * host.Step. A probe adds "name:event@frame" to the list it is given for starts and updates, while
 * fixed steps show only in its FixedSteps count. FrameTime sets how much time a step passes, and
 * so how many fixed steps a frame runs.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class LifecycleTests
{
    [Fact]
    public void HandlersRunInCreationOrderAndComponentOrderWithStartOnceBeforeUpdate()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var a = e.CreateObject("a");
        var b = e.CreateObject("b");
        a.AddProbe(trace, "a1");
        b.AddProbe(trace, "b1");
        a.AddProbe(trace, "a2");

        host.Step(2);

        // "a2" comes after "b1" because order follows when each component was added across the
        // whole engine, not object by object. All the starts of frame 1 come before its first
        // update.
        Assert.Equal(
            ["a1:start@1", "b1:start@1", "a2:start@1", "a1:update@1", "b1:update@1", "a2:update@1", "a1:update@2", "b1:update@2", "a2:update@2"],
            trace);
    }

    [Fact]
    public void GetComponentGivesTheFirstOfTheTypeAskedWhateverWasAskedBefore()
    {
        var go = new HeadlessHost().Engine.CreateObject("o");
        var box = go.AddComponent<BoxCollider2D>();
        var circle = go.AddComponent<CircleCollider2D>();

        // The order of these lookups matters: asking for the exact type, then a base type, then
        // the exact type again would catch a lookup that reuses its last answer for the wrong
        // type.
        Assert.Same(circle, go.GetComponent<CircleCollider2D>());
        // The circle was found last, but the first collider is the box.
        Assert.Same(box, go.GetComponent<Collider2D>());
        Assert.Same(circle, go.GetComponent<CircleCollider2D>());
        // This miss must not be remembered, as the same lookup has to succeed once the sprite is
        // added.
        Assert.Null(go.GetComponent<SpriteRenderer>());
        var sprite = go.AddComponent<SpriteRenderer>();
        Assert.Same(sprite, go.GetComponent<SpriteRenderer>());
        Assert.Same(box, go.GetComponent<Component>());
    }

    [Fact]
    public void BehaviourCreatedDuringAFrameStartsOnTheNext()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var spawner = e.CreateObject("spawner").AddProbe(trace, "s");
        spawner.OnUpdate = p =>
        {
            if (p.Engine.Time.FrameCount == 1)
            {
                e.CreateObject("fromUpdate").AddProbe(trace, "u");
            }
        };
        spawner.OnStart = _ => e.CreateObject("fromStart").AddProbe(trace, "t");
        // FixedSteps already counts the running step when OnFixed is called, so 1 means the first
        // step.
        spawner.OnFixed = p =>
        {
            if (p.FixedSteps == 1)
            {
                e.CreateObject("fromFixed").AddProbe(trace, "f");
            }
        };
        // One frame of 0.02 s is exactly one fixed step, so the fixed handler runs, and creates
        // its object, within frame 1.
        host.FrameTime = 0.02f;

        host.Step(2);

        // The starts at frame 2 come as t, f, u, the order they were created in, which shows that
        // frame 1 ran starts, then fixed steps, then updates.
        Assert.Equal(
            ["s:start@1", "s:update@1", "t:start@2", "f:start@2", "u:start@2", "s:update@2", "t:update@2", "f:update@2", "u:update@2"],
            trace);
    }

    [Fact]
    public void DisabledBehaviourStartsOnTheFrameAfterItIsEnabled()
    {
        var host = new HeadlessHost();
        var trace = new List<string>();
        var p = host.Engine.CreateObject("o").AddProbe(trace, "p");
        p.Enabled = false;
        host.Step(2);
        Assert.Empty(trace);

        // Enabled between frames 2 and 3, the probe both starts and updates on frame 3.
        p.Enabled = true;
        host.Step(2);
        Assert.Equal(["p:start@3", "p:update@3", "p:update@4"], trace);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var host = new HeadlessHost();
        var trace = new List<string>();
        var bad = host.Engine.CreateObject("bad").AddProbe(trace, "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        host.Engine.CreateObject("good").AddProbe(trace, "good");

        host.Step(2);

        Assert.Contains("good:update@2", trace);
        // The handler throws on both frames and is still called on the second, so one failure
        // doesn't switch a behaviour off.
        Assert.Equal(2, bad.Updates);
        Assert.True(host.Engine.Log.Contains("boom", LogLevel.Error));
    }

    /// <summary>
    /// The expected count is the total over all the frames: the time passed divided by 0.02 s, with
    /// the remainder carried on to the next frame. A single frame of 0.5 s would owe 25 steps.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 2, 3)] // 0.03 + 0.03 = three whole steps
    [InlineData(0.01f, 1, 0)]
    [InlineData(0.01f, 2, 1)] // one step every other frame
    [InlineData(0.01f, 6, 3)]
    [InlineData(0.02f, 5, 5)]
    [InlineData(1f / 60f, 6, 5)] // 0.1 s
    [InlineData(0.5f, 1, GameTime.MaxFixedStepsPerFrame)] // a stall is capped per frame
    public void FixedStepsFollowAccumulatedTime(float frame, int frames, int expected)
    {
        var host = new HeadlessHost { FrameTime = frame };
        var p = host.Engine.CreateObject("o").AddProbe([], "p");
        host.Step(frames);
        Assert.Equal(expected, p.FixedSteps);
    }

    [Fact]
    public void FixedStepsSeeTheFixedDeltaAndUpdateTheFrameDelta()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        var fixedDeltas = new List<float>();
        var frameDeltas = new List<float>();
        var p = host.Engine.CreateObject("o").AddProbe([], "p");
        p.OnFixed = x => fixedDeltas.Add(x.Engine.Time.DeltaTime);
        p.OnUpdate = x => frameDeltas.Add(x.Engine.Time.DeltaTime);
        host.Step(1);
        // 0.05 s holds two steps of 0.02 s and leaves 0.01 s over. The same DeltaTime property
        // reads differently depending on which handler asks.
        Assert.Equal([0.02f, 0.02f], fixedDeltas);
        Assert.Equal([0.05f], frameDeltas);
    }

    [Fact]
    public void AStallIsCaughtUpOverLaterFramesWithinTheCap()
    {
        var host = new HeadlessHost { FrameTime = 0.5f };
        var p = host.Engine.CreateObject("o").AddProbe([], "p");
        var perFrame = new List<int>();
        // Each of these frames adds 25 steps' worth of time, so the cap is reached every time.
        for (var i = 0; i < 4; i++)
        {
            var before = p.FixedSteps;
            host.Step();
            perFrame.Add(p.FixedSteps - before);
        }
        Assert.All(perFrame, n => Assert.Equal(GameTime.MaxFixedStepsPerFrame, n));

        // Back at a normal rate the backlog drains and the rate returns to one step per 0.02 s.
        host.FrameTime = 0.02f;
        // At most 100 steps were owed after the stall. Each frame now adds one and may run up to
        // the cap, so 200 frames are enough to clear the rest before the rate is measured.
        host.Step(200);
        var steady = p.FixedSteps;
        host.Step(10);
        Assert.Equal(10, p.FixedSteps - steady);
    }
}
