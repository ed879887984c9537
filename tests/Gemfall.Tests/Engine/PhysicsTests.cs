/*
 * Checks the collider queries: what lies at a point, what a line meets first, and what fills an
 * area. The Box and Circle helpers place colliders in the engine of one shared host, and most
 * tests query at once without stepping a frame, since a change must show in the very next query.
 * Only destruction needs a frame to end before it takes effect. The last test compares the
 * grid-backed queries with the slower scanning versions over a random world that changes between
 * rounds.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class PhysicsTests
{
    /// <summary>
    /// xUnit builds the class anew for each test case, rows of a theory included, so no case sees
    /// another's colliders.
    /// </summary>
    private readonly HeadlessHost host = new();

    private Engine E => host.Engine;

    /// <summary>
    /// The default size of 0.9 leaves gaps between boxes on whole coordinates: one at 0 spans -0.45
    /// to 0.45 and its neighbour begins at 0.55.
    /// </summary>
    private BoxCollider2D Box(string name, float x, float y, float size = 0.9f, int layer = 0)
    {
        var go = E.CreateObject(name);
        go.Layer = layer;
        go.Position = new Vector3(x, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size);
        return box;
    }

    private CircleCollider2D Circle(string name, float x, float y, float radius)
    {
        var go = E.CreateObject(name);
        go.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Edges count as inside, for boxes and circles alike. The point (3.4, 0.4) is 0.4 off the
    /// circle's centre on both axes, which is about 0.57 away and beyond the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "box")]
    [InlineData(0.45f, 0.45f, "box")] // the corner is inside
    [InlineData(0.46f, 0f, null)]
    [InlineData(3f, 0.5f, "circle")] // on the rim
    [InlineData(3.4f, 0.4f, null)] // inside the circle's bounds, outside the circle
    [InlineData(-2f, -2f, null)]
    public void PointQueryOverBoxesAndCircles(float x, float y, string? expected)
    {
        Box("box", 0, 0);
        Circle("circle", 3, 0, 0.5f);
        Assert.Equal(expected, E.Physics.OverlapPoint(new Vector2(x, y))?.Name);
    }

    /// <summary>
    /// Each row hides "near" in a different way. It stands between the origin and "far", so a line
    /// that ends at "far" proves the hidden box was passed through and not just left out of point
    /// queries.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactiveParent")]
    [InlineData("offMask")]
    public void QueriesSeeOnlyEnabledCollidersOfActiveObjectsOnTheMask(string hide)
    {
        var gems = Layers.NameToLayer("gemsLayer");
        var gemsMask = Layers.GetMask("gemsLayer");
        var near = Box("near", 1, 0, layer: gems);
        Box("far", 3, 0, layer: gems);
        var holder = E.CreateObject("holder");
        near.Transform.SetParent(holder.Transform);
        switch (hide)
        {
            case "disabled": near.Enabled = false; break;
            case "inactive": near.GameObject.SetActive(false); break;
            case "inactiveParent": holder.SetActive(false); break;
            case "offMask": near.GameObject.Layer = Layers.Default; break;
        }

        Assert.Null(E.Physics.OverlapPoint(new Vector2(1, 0), gemsMask));
        Assert.Equal("far", E.Physics.Linecast(Vector2.Zero, new Vector2(4, 0), gemsMask).GameObject?.Name);
        // Only the layer change leaves the box alive to other masks. The other three hide it
        // whatever the mask.
        var expectedAll = hide == "offMask" ? "near" : null;
        Assert.Equal(expectedAll, E.Physics.OverlapPoint(new Vector2(1, 0), 1 << Layers.Default)?.Name);

        // Switching it back on is seen at once.
        near.Enabled = true;
        near.GameObject.SetActive(true);
        holder.SetActive(true);
        near.GameObject.Layer = gems;
        Assert.Equal("near", E.Physics.OverlapPoint(new Vector2(1, 0), gemsMask)?.Name);
    }

    /// <summary>
    /// Distances run from the start to the face first met: from x = -1 to the left face of "a" at
    /// -0.45 is 0.55, and from y = -3 to the underside of "low" at -1.45 is 1.55. The line at y = 1
    /// passes above all the boxes, whose tops are at 0.45 or lower.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 5f, 0f, "a", 0.55f)]
    [InlineData(5f, 0f, -1f, 0f, "c", 0.55f)]
    [InlineData(2f, -3f, 2f, 3f, "low", 1.55f)]
    [InlineData(0f, 0f, 4f, 0f, "a", 0f)] // starting inside a collider hits it at once
    [InlineData(-1f, 1f, 5f, 1f, null, 0f)]
    public void LinecastReturnsTheColliderNearestTheStart(float ax, float ay, float bx, float by, string? expected, float distance)
    {
        // "c" is created before "a" and "b", so an answer picked by creation order would fail one
        // of the rows.
        Box("c", 4, 0);
        Box("a", 0, 0);
        Box("b", 2, 0);
        Box("low", 2, -1);
        var hit = E.Physics.Linecast(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(expected, hit.GameObject?.Name);
        Assert.Equal(expected is not null, (bool)hit);
        if (expected is not null)
        {
            Assert.Equal(distance, hit.Distance, 3);
            // Distance is a length in world units from the start, not a fraction of the line, so
            // it is applied to the unit direction.
            Assert.Equal(new Vector2(ax, ay) + (Vector2.Normalize(new Vector2(bx - ax, by - ay)) * distance), hit.Point);
        }
    }

    [Fact]
    public void LinecastTieAtACellCornerGoesToTheNewerLikeTheScan()
    {
        // Both are entered at (1, 1), a grid corner; the older also reaches back into the cell before it.
        var older = Box("older", 1.25f, 1.5f);
        // The older box now spans x from 0.5 to 2 and y from 1 to 2, and the newer spans 1 to 2 on
        // both axes. The diagonal enters both halfway along, so the distance alone can't decide.
        older.Size = new Vector2(1.5f, 1f);
        Box("newer", 1.5f, 1.5f, 1f);
        var a = new Vector2(0.5f, 0.5f);
        var b = new Vector2(1.5f, 1.5f);
        // The scan sets the expected answer. A grid walk that stopped at the first cell holding a
        // hit could settle on the older box before it had looked at the newer.
        Assert.Equal("newer", E.Physics.LinecastScan(a, b).GameObject?.Name);
        Assert.Equal("newer", E.Physics.Linecast(a, b).GameObject?.Name);
    }

    [Fact]
    public void LinecastAgainstCircles()
    {
        Circle("round", 3, 0, 0.5f);
        var hit = E.Physics.Linecast(Vector2.Zero, new Vector2(6, 0));
        Assert.Equal("round", hit.GameObject?.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.False(E.Physics.Linecast(new Vector2(0, 0.6f), new Vector2(6, 0.6f)));
        Assert.False(E.Physics.Linecast(Vector2.Zero, new Vector2(2.4f, 0)));
    }

    [Fact]
    public void MovesAreSeenByTheVeryNextQuery()
    {
        var gem = Box("gem", 0, 0);
        var body = gem.GameObject.AddComponent<Rigidbody2D>();
        Assert.Equal("gem", E.Physics.OverlapPoint(Vector2.Zero)?.Name);

        gem.Transform.Position = new Vector3(5, 5, 0);
        Assert.Null(E.Physics.OverlapPoint(Vector2.Zero));
        Assert.Equal("gem", E.Physics.OverlapPoint(new Vector2(5, 5))?.Name);

        // MovePosition takes effect at once here too, with no frame stepped between the move and
        // the queries.
        body.MovePosition(new Vector2(-3, 2));
        // This line crosses (5, 5), the place the gem has just left.
        Assert.Null(E.Physics.Linecast(new Vector2(4, 5), new Vector2(6, 5)).Collider);
        Assert.Equal("gem", E.Physics.Linecast(new Vector2(-5, 2), new Vector2(0, 2)).GameObject?.Name);

        // A collider on a child moves with its parent.
        var board = E.CreateObject("board");
        gem.Transform.SetParent(board.Transform);
        // The gem stood at (-3, 2) under a board at the origin, so moving the board by 10 puts it
        // at (7, 2) without touching the gem's own transform.
        board.Position = new Vector3(10, 0, 0);
        Assert.Equal("gem", E.Physics.OverlapPoint(new Vector2(7, 2))?.Name);
    }

    [Fact]
    public void ReshapingAColliderIsSeenByTheNextQuery()
    {
        var box = Box("box", 0, 0);
        var circle = Circle("circle", 10, 0, 0.4f);
        Assert.Null(E.Physics.OverlapPoint(new Vector2(2, 0)));

        // The box now reaches from -2.5 to 2.5 and the circle from 7 to 13, so each covers a point
        // that it didn't before.
        box.Size = new Vector2(5, 1);
        circle.Radius = 3f;
        Assert.Equal("box", E.Physics.OverlapPoint(new Vector2(2, 0))?.Name);
        Assert.Equal("circle", E.Physics.OverlapPoint(new Vector2(7.5f, 0))?.Name);

        // The offset moves the shape while the object stays where it is: the box is now centred on
        // (0, 20).
        box.Offset = new Vector2(0, 20);
        Assert.Null(E.Physics.OverlapPoint(new Vector2(2, 0)));
        Assert.Equal("box", E.Physics.Linecast(new Vector2(-5, 20), new Vector2(0, 20)).GameObject?.Name);
    }

    [Fact]
    public void DestroyedColliderIsSeenDuringItsFrameOnly()
    {
        var gem = Box("gem", 0, 0);
        var seen = new List<bool>();
        var p = E.CreateObject("game").AddProbe([], "g");
        p.OnUpdate = _ =>
        {
            if (E.Time.FrameCount == 1)
            {
                // Destroy only marks the object until the frame ends, so the query on the next
                // line still finds it.
                E.Destroy(gem.GameObject);
                seen.Add(E.Physics.OverlapPoint(Vector2.Zero) is not null);
            }
        };
        host.Step();
        Assert.Equal([true], seen);
        Assert.Null(E.Physics.OverlapPoint(Vector2.Zero));
        Assert.False(E.Physics.Linecast(new Vector2(-2, 0), new Vector2(2, 0)));
        // The collider must also be gone from the physics' own count, not merely skipped by the
        // queries.
        Assert.Equal(0, E.Physics.ColliderCount);
    }

    [Fact]
    public void OverlapPointAllFillsTheCallersArray()
    {
        Box("small", 0, 0);
        Box("big", 1, 0, 100f);
        Circle("round", 0.2f, 0, 0.5f);
        var into = new Collider2D[2];
        // Three shapes cover the point, but the result is the number written, which stops at the
        // length of the array.
        Assert.Equal(2, E.Physics.OverlapPointAll(Vector2.Zero, into));
        into = new Collider2D[8];
        Assert.Equal(3, E.Physics.OverlapPointAll(Vector2.Zero, into));
        // Names are sorted before comparing, so the order in which the array is filled isn't fixed
        // by this test.
        Assert.Equal(["big", "round", "small"], into.Take(3).Select(c => c.Name).Order());
        // Where shapes overlap, the one centred nearest the point answers.
        Assert.Equal("small", E.Physics.OverlapPoint(Vector2.Zero)?.Name);
        // At x = 0.3 the centres are 0.1 away for "round", 0.3 for "small" and 0.7 for "big",
        // though all three cover the point.
        Assert.Equal("round", E.Physics.OverlapPoint(new Vector2(0.3f, 0))?.Name);
    }

    [Fact]
    public void GridAnswersMatchTheScanningBaselines()
    {
        // The fixed seed makes every run draw the same world and the same queries, so a failure
        // can be repeated. Adding or removing a draw changes everything drawn after it.
        var rng = new Random(1234);
        var layers = new[] { Layers.Default, Layers.NameToLayer("gemsLayer"), Layers.NameToLayer("cellsLayer") };
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 300; i++)
        {
            var go = E.CreateObject($"c{i}");
            go.Layer = layers[rng.Next(layers.Length)];
            go.Position = new Vector3(Coord(rng), Coord(rng), 0);
            // A quarter of the objects are stretched on x only, so that bounds which ignore scale
            // would show up as a mismatch.
            go.Transform.LocalScale = new Vector3(rng.Next(4) == 0 ? 2f : 1f, 1f, 1f);
            Collider2D c;
            if (rng.Next(2) == 0)
            {
                // Mostly cell-sized, a few spanning many cells.
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = rng.Next(20) == 0 ? new Vector2(12f + (float)rng.NextDouble() * 10f, 9f) : new Vector2(0.1f + (float)rng.NextDouble() * 1.5f, 0.1f + (float)rng.NextDouble() * 1.5f);
                c = box;
            }
            else
            {
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = rng.Next(20) == 0 ? 6f : 0.05f + (float)rng.NextDouble();
                c = circle;
            }
            c.Offset = rng.Next(5) == 0 ? new Vector2((float)rng.NextDouble(), -(float)rng.NextDouble()) : Vector2.Zero;
            // About one in ten is disabled and, separately, one in ten sits on an inactive object.
            // They stay in the list, so later rounds may enable or move them.
            c.Enabled = rng.Next(10) != 0;
            if (rng.Next(10) == 0)
            {
                go.SetActive(false);
            }
            colliders.Add(c);
        }
        int[] masks = [Layers.AllMask, 1 << layers[1], (1 << layers[0]) | (1 << layers[2])];

        for (var round = 0; round < 3; round++)
        {
            for (var q = 0; q < 400; q++)
            {
                var mask = masks[q % masks.Length];
                var p = new Vector2(Coord(rng), Coord(rng));
                // Assert.Same also passes when both are null, so a point with nothing under it is
                // compared too.
                Assert.Same(E.Physics.OverlapPointScan(p, mask), E.Physics.OverlapPoint(p, mask));

                var a = new Vector2(Coord(rng), Coord(rng));
                // Every fourth line moves by -1, 0 or 1 on each axis. That gives short straight
                // and diagonal casts, and now and then one of no length at all.
                var b = q % 4 == 0 ? a + new Vector2(rng.Next(-1, 2), rng.Next(-1, 2)) : new Vector2(Coord(rng), Coord(rng));
                var expected = E.Physics.LinecastScan(a, b, mask);
                var actual = E.Physics.Linecast(a, b, mask);
                Assert.True(ReferenceEquals(expected.Collider, actual.Collider), $"line {a} -> {b}: scan {expected.Collider?.Name} at {expected.Fraction}, grid {actual.Collider?.Name} at {actual.Fraction}");
                // The fractions must be exactly equal, with no tolerance, so both ways have to
                // work out the hit by the same arithmetic.
                Assert.Equal(expected.Fraction, actual.Fraction);
            }

            // A read of a whole area answers as a lookup at each of its points would, whether it
            // walks every shape (an area with more cells than shapes) or only its cells' own.
            foreach (var (x0, y0, width, height) in new[] { (-13, -13, 27, 27), (-2, 3, 9, 6) })
            {
                // There are three rounds and three masks, so each mask is used for the area reads
                // once.
                var mask = masks[round];
                var found = new Collider2D?[width * height];
                E.Physics.OverlapPoints(x0, y0, width, height, found, mask);
                for (var i = 0; i < found.Length; i++)
                {
                    // Results are stored row by row from the corner (x0, y0), one unit apart. In
                    // the area 9 wide at (-2, 3), index 10 is column 1 of row 1, the point (-1,
                    // 4).
                    var p = new Vector2(x0 + (i % width), y0 + (i / width));
                    Assert.True(ReferenceEquals(E.Physics.OverlapPoint(p, mask), found[i]), $"area ({x0}, {y0}) {width} x {height} at {p}: {found[i]?.Name}");
                }
            }

            // Move, reshape and switch some, then check again.
            foreach (var c in colliders.Where(_ => rng.Next(4) == 0))
            {
                c.Transform.Position = new Vector3(Coord(rng), Coord(rng), 0);
                c.Enabled = rng.Next(10) != 0;
            }
            // Where runs lazily, so its draw for one collider falls between the draws made in the
            // body. Turning it into a list first would change the sequence.
            foreach (var c in colliders.OfType<CircleCollider2D>().Where(_ => rng.Next(6) == 0))
            {
                c.Radius = 0.05f + (float)rng.NextDouble() * 2f;
            }
        }

        // Board-like coordinates: integer centres and boundaries, straight one-cell casts.
        static float Coord(Random rng) => rng.Next(3) == 0 ? rng.Next(-12, 13) * 0.5f : (float)((rng.NextDouble() * 26) - 13);
    }
}
