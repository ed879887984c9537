/*
 * Checks that instantiating a template with a renew function gives back a tree destroyed earlier,
 * reset and numbered as if new. Tree builds such templates, whose probes record each start. A
 * destroyed tree can be handed out only after its frame has ended, so the tests call host.Step
 * between Destroy and the next Instantiate. They also cover the order of objects listed by layer,
 * and which trees are not kept for reuse.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

/// <summary>Templates whose destroyed trees the engine hands out again.</summary>
public class RenewTests
{
    /// <summary>A root with a probe and a collider and one child, hidden as built; renewing hides the child again.</summary>
    private static Template Tree(string name, List<string> trace, object? kind = null)
    {
        // Used both when building and when renewing, so that a fresh tree and a reused one begin
        // alike. It relies on the child being at index 0.
        static void Renew(GameObject root) => root.Transform.GetChild(0).GameObject.SetActive(false);
        return new Template(name, e =>
        {
            var root = e.CreateObject(name);
            e.CreateObject("child", root);
            root.AddComponent(new BoxCollider2D { Size = Vector2.One });
            root.AddProbe(trace, name);
            Renew(root);
            return root;
        }, Renew, kind);
    }

    [Fact]
    public void ADestroyedTreeComesBackAsANewObjectStartedAndNumberedAfterEverything()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        var template = Tree("t", trace);
        var first = e.Instantiate(template, new Vector3(1, 1, 0));
        // The handle is taken from the first life of the object. It must turn up empty later,
        // although the very same instance is back in use.
        Handle<GameObject> old = first;
        host.Step();
        // The child's visibility and the visual scale are changed on purpose. Renew puts back only
        // the child, so the scale has to be reset by the engine.
        first.Transform.GetChild(0).GameObject.SetActive(true);
        first.Visual.Scale = 2f;
        e.Destroy(first);
        host.Step();
        var newest = e.CreateObject("newest");

        var second = e.Instantiate(template, new Vector3(3, 2, 0));
        host.Step();

        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Null(old.Value);
        Assert.True(second.Sequence > newest.Sequence);
        // Numbers are given afresh to the whole tree, parent before child, as they were when it
        // was built.
        Assert.True(second.Transform.GetChild(0).GameObject.Sequence > second.Sequence);
        Assert.False(second.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(second.Visual.IsIdentity);
        // A reused probe starts again, once for each life.
        Assert.Equal(2, trace.Count(t => t.StartsWith("t:start")));
        Assert.Same(second.GetComponent<BoxCollider2D>(), e.Physics.OverlapPoint(new Vector2(3, 2)));
        Assert.Null(e.Physics.OverlapPoint(new Vector2(1, 1)));
    }

    [Fact]
    public void ObjectsOnALayerComeInCreationOrderThroughLayerChangesDestructionAndRenewal()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var gems = Layers.NameToLayer("gemsLayer");
        var template = new Template("g", en =>
        {
            var root = en.CreateObject("g");
            root.Layer = gems;
            return root;
        }, _ => { }, null);
        var a = e.Instantiate(template, Vector3.Zero);
        var b = e.CreateObject("b");
        var c = e.Instantiate(template, Vector3.Zero);
        var d = e.CreateObject("d");
        List<string> OnGems()
        {
            var into = new List<GameObject>();
            e.ObjectsOnLayer(gems, into);
            // The number is joined to the name because a reused object keeps its name and changes
            // only its Sequence.
            return [.. into.Select(o => o.Name + o.Sequence)];
        }
        string N(GameObject o) => o.Name + o.Sequence;

        // Joining a layer late still files an object by when it was made; leaving takes it out.
        d.Layer = gems;
        // "b" joins after "d" but was made earlier, so it is listed before it.
        b.Layer = gems;
        Assert.Equal([N(a), N(b), N(c), N(d)], OnGems());
        b.Layer = Layers.Default;
        // Inactive objects are left out of the list but regain their old place when switched on.
        c.SetActive(false);
        Assert.Equal([N(a), N(d)], OnGems());
        c.SetActive(true);

        // A destroyed tree leaves at the end of its frame and comes back last, renumbered.
        e.Destroy(a);
        host.Step();
        Assert.Equal([N(c), N(d)], OnGems());
        var again = e.Instantiate(template, Vector3.Zero);
        Assert.Same(a, again);
        Assert.Equal([N(c), N(d), N(again)], OnGems());

        // An object taken off the layer while it waits to be destroyed is gone from both.
        e.Destroy(c);
        c.Layer = Layers.Default;
        host.Step();
        Assert.Equal([N(d), N(again)], OnGems());
        var none = new List<GameObject>();
        e.ObjectsOnLayer(Layers.NameToLayer("UI"), none);
        Assert.Empty(none);
    }

    [Fact]
    public void OnlyWholeTreesOfRenewableTemplatesAreKeptAndNoneOutlivesTheScene()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var trace = new List<string>();
        // With no renew function, trees of this template are never handed out again.
        var plain = new Template("plain", x => x.CreateObject("plain"));
        var kind = new object();
        var a = Tree("a", trace, kind);
        var b = Tree("b", trace, kind);

        var p = e.Instantiate(plain, Vector3.Zero);
        var cut = e.Instantiate(a, Vector3.Zero);
        e.Destroy(p);
        // The child is destroyed a frame before its root, so the root is no longer a whole tree
        // when its own turn comes.
        e.Destroy(cut.Transform.GetChild(0).GameObject);
        host.Step();
        e.Destroy(cut);
        host.Step();
        Assert.NotSame(p, e.Instantiate(plain, Vector3.Zero));
        Assert.NotSame(cut, e.Instantiate(a, Vector3.Zero));

        // Templates of one kind share their trees.
        var whole = e.Instantiate(a, Vector3.Zero);
        e.Destroy(whole);
        host.Step();
        Assert.Same(whole, e.Instantiate(b, Vector3.Zero));

        // Destroyed and stepped just as "whole" was, this tree would be handed out again were it
        // not for the scene load that follows.
        var left = e.Instantiate(a, Vector3.Zero);
        e.Destroy(left);
        host.Step();
        e.Scenes.Register(0, _ => { });
        e.Scenes.LoadNow(0);
        Assert.NotSame(left, e.Instantiate(a, Vector3.Zero));
    }
}
