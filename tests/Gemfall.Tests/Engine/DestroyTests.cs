/*
 * Fixes the rules for destroying objects: Destroy only requests the removal, which takes effect at
 * the end of the frame and includes children, components and their routines. Until then the
 * objects can be found and handles to them resolve; afterwards handles read as null. Each test
 * builds a small scene on a HeadlessHost, destroys something from inside an update or between
 * steps, and then runs more frames to show that nothing of it still runs.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class DestroyTests
{
    [Fact]
    public void DestroyedObjectIsFoundDuringItsFrameAndAbsentFromItsEndChildrenIncluded()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent);
        var grandchild = e.CreateObject("grandchild", child);
        var keep = e.CreateObject("keep");
        var childProbe = child.AddProbe([], "c");
        Handle<GameObject> parentHandle = parent;
        Handle<Probe> probeHandle = childProbe;
        var seenLater = new List<bool>();
        var destroyer = keep.AddProbe([], "k");
        destroyer.OnUpdate = _ =>
        {
            // The first step updates with FrameCount 1 and the second with 2, so the parent is
            // destroyed in the middle of the second step. The three lookups right after it must
            // still succeed.
            if (e.Time.FrameCount == 2)
            {
                e.Destroy(parent);
                seenLater.Add(e.Find("parent") is not null);
                seenLater.Add(e.Find("grandchild") is not null);
                seenLater.Add(parentHandle.HasValue && !parent.IsDestroyed);
            }
        };
        host.Step(1);

        host.Step(1);

        Assert.Equal([true, true, true], seenLater);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed && childProbe.IsDestroyed);
        Assert.Null(parentHandle.Value);
        Assert.Null(probeHandle.Value);
        Assert.False(probeHandle.HasValue);
        Assert.Null(e.Find("parent"));
        Assert.Null(e.Find("child"));
        Assert.Null(e.Find("grandchild"));
        // Yields null unless a probe other than the destroyer is found, so the assertion fails if
        // the child's probe can still be looked up.
        Assert.Null(e.FindObjectOfType<Probe>() is { } found && found != destroyer ? found : null);
        Assert.Equal(["keep"], e.Objects.Select(o => o.Name));
        // The child's probe was updated in the destruction frame too, and the two further steps
        // below must not add to the count.
        Assert.Equal(2, childProbe.Updates);
        host.Step(2);
        Assert.Equal(2, childProbe.Updates);
    }

    [Fact]
    public void RoutinesOfADestroyedObjectStopAfterTheDestructionFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var frames = new List<long>();
        var doomed = e.CreateObject("doomed");
        var p = doomed.AddProbe([], "d");
        // The routine runs up to its first yield at once, before any step, which is why the
        // expected list starts with frame 0.
        p.StartRoutine(EveryFrame());
        var other = e.CreateObject("other").AddProbe([], "o");
        other.OnUpdate = _ =>
        {
            if (e.Time.FrameCount == 3)
            {
                e.Destroy(doomed);
            }
        };

        host.Step(6);

        // Frame 3 is included: the routine still gets its turn in the frame in which its object is
        // destroyed, and none after that.
        Assert.Equal([0L, 1, 2, 3], frames);
        Assert.Equal(0, e.Routines.Count);

        IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                frames.Add(e.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void RoutineOfAChildEndsWithItsParent()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var steps = 0;
        var parent = e.CreateObject("parent");
        var p = e.CreateObject("child", parent).AddProbe([], "c");
        p.StartRoutine(Timed());
        host.Step(1);
        e.Destroy(parent);
        host.Step(120);
        // The one step is the immediate run at StartRoutine. The routine was waiting on its 0.1
        // seconds when the parent was destroyed, and it never resumes in the 120 frames that
        // follow.
        Assert.Equal(1, steps);

        IEnumerator<Wait> Timed()
        {
            while (true)
            {
                steps++;
                yield return Wait.ForSeconds(0.1f);
            }
        }
    }

    [Fact]
    public void RoutineStartedOnADestroyedBehaviourDoesNotRun()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var go = e.CreateObject("gone");
        var p = go.AddProbe([], "g");
        e.Destroy(go);
        // The step completes the destruction. Before it the behaviour would still count as alive.
        host.Step();
        var ran = false;

        var r = p.StartRoutine(Body());

        // On a living behaviour the body would already have run to its first yield by now, so
        // false shows that it was never entered.
        Assert.False(ran);
        Assert.False(r.IsRunning);

        IEnumerator<Wait> Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void OnDestroyedRunsOnceAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var go = e.CreateObject("o");
        var c = go.AddComponent<Counter>();
        e.Destroy(go);
        // A second request in the same frame must not lead to a second callback.
        e.Destroy(go);
        // Nothing is called from within Destroy itself; the callback waits for the end of the
        // frame.
        Assert.Equal(0, c.Destroyed);
        host.Step(3);
        Assert.Equal(1, c.Destroyed);
    }

    private sealed class Counter : Component
    {
        public int Destroyed { get; private set; }

        protected internal override void OnDestroyed() => Destroyed++;
    }
}
