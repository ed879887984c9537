using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Point queries and line casts over the colliders of one engine, answered from a uniform grid
/// of one world unit (the size of a board cell). A collider is re-indexed lazily: moving marks
/// it, and the next query files it under its new cells.
/// </summary>
public sealed class Physics2D
{
    /// <summary>Colliders spanning more cells than this are kept in one list that every query reads.</summary>
    private const int MaxCellsPerCollider = 64;

    private readonly Dictionary<long, List<Collider2D>> cells = new(CellKeys.Instance);
    private readonly List<Collider2D> large = [];
    private readonly List<Collider2D> dirty = [];
    private readonly List<Collider2D> all = [];
    private int stamp;
    private float[] nearest = [];

    public Physics2D(float cellSize = 1f)
    {
        CellSize = cellSize;
    }

    public float CellSize { get; }

    /// <summary>Answers every query by testing every collider; the baseline that benchmarks compare against.</summary>
    internal bool ScanEverything { get; set; }

    public int ColliderCount => all.Count;

    internal IReadOnlyList<Collider2D> AllColliders => all;

    /// <summary>
    /// Makes the grid's cells over an area now. A collider that moves into a cell no collider
    /// reached before files itself under a new list there; where objects keep moving through
    /// new ground (gems coming in from high above a board), a frame would pay for that.
    /// </summary>
    public void Reserve(Vector2 min, Vector2 max)
    {
        for (var x = Cell(min.X); x <= Cell(max.X); x++)
        {
            for (var y = Cell(min.Y); y <= Cell(max.Y); y++)
            {
                var k = Key(x, y);
                if (!cells.ContainsKey(k))
                {
                    cells[k] = new List<Collider2D>(4);
                }
            }
        }
    }

    /// <summary>The enabled collider of an active object on the mask that contains the point.</summary>
    public Collider2D? OverlapPoint(Vector2 p, int layerMask = Layers.AllMask)
    {
        if (ScanEverything)
        {
            return OverlapPointScan(p, layerMask);
        }
        Flush();
        Collider2D? best = null;
        var bestD = float.MaxValue;
        if (cells.TryGetValue(Key(Cell(p.X), Cell(p.Y)), out var list))
        {
            Pick(list, p, layerMask, ref best, ref bestD);
        }
        Pick(large, p, layerMask, ref best, ref bestD);
        return best;
    }

    /// <summary>
    /// What <see cref="OverlapPoint"/> answers at every whole-unit point from (x0, y0) to
    /// (x0 + width - 1, y0 + height - 1), row by row into a caller's array. Each shape is tested
    /// once for all the points it covers, where a lookup at each point would test every shape
    /// filed under that point's cell: a read of a whole board touches each gem once.
    /// </summary>
    public void OverlapPoints(int x0, int y0, int width, int height, Collider2D?[] results, int layerMask = Layers.AllMask)
    {
        var n = width * height;
        if (width <= 0 || height <= 0 || results.Length < n)
        {
            throw new ArgumentException("The results need room for every point of the area.", nameof(results));
        }
        if (ScanEverything)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    results[(y * width) + x] = OverlapPointScan(new Vector2(x0 + x, y0 + y), layerMask);
                }
            }
            return;
        }
        Flush();
        Array.Clear(results, 0, n);
        if (nearest.Length < n)
        {
            nearest = new float[n];
        }
        var area = new Area(x0, y0, width, height);
        // One test a shape either way: walk every shape when there are fewer of them than the
        // area has cells (a board read), else only the cells' own.
        if (all.Count <= n)
        {
            foreach (var c in all)
            {
                Cover(c, area, layerMask, results);
            }
            return;
        }
        stamp++;
        foreach (var c in large)
        {
            c.QueryStamp = stamp;
            Cover(c, area, layerMask, results);
        }
        for (var cy = Cell(y0); cy <= Cell(y0 + height - 1); cy++)
        {
            for (var cx = Cell(x0); cx <= Cell(x0 + width - 1); cx++)
            {
                if (!cells.TryGetValue(Key(cx, cy), out var list))
                {
                    continue;
                }
                foreach (var c in list)
                {
                    if (c.QueryStamp != stamp)
                    {
                        c.QueryStamp = stamp;
                        Cover(c, area, layerMask, results);
                    }
                }
            }
        }
    }

    private readonly record struct Area(int X0, int Y0, int Width, int Height);

    /// <summary>Offers one shape to every point of the area it contains, by the rule of <see cref="Answers"/>.</summary>
    private void Cover(Collider2D c, Area area, int mask, Collider2D?[] results)
    {
        var (min, max) = c.Bounds;
        // The whole-unit points within the bounds and the area; a shape with no extent (or NaN bounds) has none.
        var left = MathF.Max(area.X0, MathF.Ceiling(min.X));
        var right = MathF.Min(area.X0 + area.Width - 1, MathF.Floor(max.X));
        var bottom = MathF.Max(area.Y0, MathF.Ceiling(min.Y));
        var top = MathF.Min(area.Y0 + area.Height - 1, MathF.Floor(max.Y));
        if (!(left <= right && bottom <= top) || !Visible(c, mask))
        {
            return;
        }
        var centre = (min + max) / 2f;
        for (var y = (int)bottom; y <= (int)top; y++)
        {
            for (var x = (int)left; x <= (int)right; x++)
            {
                var p = new Vector2(x, y);
                if (!c.ContainsPoint(p))
                {
                    continue;
                }
                var i = ((y - area.Y0) * area.Width) + (x - area.X0);
                var dist = Vector2.DistanceSquared(centre, p);
                if (Answers(c, dist, results[i], nearest[i]))
                {
                    results[i] = c;
                    nearest[i] = dist;
                }
            }
        }
    }

    /// <summary>Every matching collider at the point, into a caller's array; returns how many.</summary>
    public int OverlapPointAll(Vector2 p, Collider2D[] results, int layerMask = Layers.AllMask)
    {
        Flush();
        var n = 0;
        if (cells.TryGetValue(Key(Cell(p.X), Cell(p.Y)), out var list))
        {
            n = Gather(list, p, layerMask, results, n);
        }
        return Gather(large, p, layerMask, results, n);
    }

    /// <summary>The first collider on the segment from <paramref name="a"/> to <paramref name="b"/>, nearest to a.</summary>
    public RaycastHit2D Linecast(Vector2 a, Vector2 b, int layerMask = Layers.AllMask)
    {
        if (ScanEverything)
        {
            return LinecastScan(a, b, layerMask);
        }
        Flush();
        stamp++;
        Collider2D? best = null;
        var bestT = float.MaxValue;
        foreach (var c in large)
        {
            Test(c, a, b, layerMask, ref best, ref bestT);
        }

        // Walk the grid cells the segment crosses, in order, and stop once a hit lies before the next cell.
        var cx = Cell(a.X);
        var cy = Cell(a.Y);
        var ex = Cell(b.X);
        var ey = Cell(b.Y);
        var d = b - a;
        var stepX = Math.Sign(d.X);
        var stepY = Math.Sign(d.Y);
        var tMaxX = stepX == 0 ? float.MaxValue : ((((stepX > 0 ? cx + 1 : cx) * CellSize) - a.X) / d.X);
        var tMaxY = stepY == 0 ? float.MaxValue : ((((stepY > 0 ? cy + 1 : cy) * CellSize) - a.Y) / d.Y);
        var tDeltaX = stepX == 0 ? float.MaxValue : CellSize / MathF.Abs(d.X);
        var tDeltaY = stepY == 0 ? float.MaxValue : CellSize / MathF.Abs(d.Y);
        var guard = Math.Abs(ex - cx) + Math.Abs(ey - cy) + 2;
        while (guard-- > 0)
        {
            // Every shape is filed under each cell it overlaps, so the cells the segment crosses,
            // taken in order, hold every shape it can hit.
            if (cells.TryGetValue(Key(cx, cy), out var list))
            {
                foreach (var c in list)
                {
                    Test(c, a, b, layerMask, ref best, ref bestT);
                }
            }
            if (cx == ex && cy == ey)
            {
                break;
            }
            // Strictly before: a newer shape met at exactly the next cell's edge wins the tie, as in the scan.
            var next = MathF.Min(tMaxX, tMaxY);
            if (best is not null && bestT < next)
            {
                break;
            }
            if (tMaxX < tMaxY)
            {
                tMaxX += tDeltaX;
                cx += stepX;
            }
            else
            {
                tMaxY += tDeltaY;
                cy += stepY;
            }
        }
        return Result(best, bestT, a, b);
    }

    /// <summary>The same answer as <see cref="OverlapPoint"/> by testing every collider; a baseline for benchmarks and tests.</summary>
    internal Collider2D? OverlapPointScan(Vector2 p, int layerMask = Layers.AllMask)
    {
        Collider2D? best = null;
        var bestD = float.MaxValue;
        Pick(all, p, layerMask, ref best, ref bestD);
        return best;
    }

    /// <summary>The same answer as <see cref="Linecast"/> by testing every collider.</summary>
    internal RaycastHit2D LinecastScan(Vector2 a, Vector2 b, int layerMask = Layers.AllMask)
    {
        stamp++;
        Collider2D? best = null;
        var bestT = float.MaxValue;
        foreach (var c in all)
        {
            Test(c, a, b, layerMask, ref best, ref bestT);
        }
        return Result(best, bestT, a, b);
    }

    internal void Add(Collider2D c)
    {
        all.Add(c);
        c.Dirty = true;
        dirty.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        Unindex(c);
        c.Dirty = false;
        all.Remove(c);
    }

    internal void MarkMoved(Collider2D c)
    {
        if (!c.Dirty && !c.IsDestroyed)
        {
            c.Dirty = true;
            dirty.Add(c);
        }
    }

    internal void OnObjectChanged(GameObject go)
    {
        // Layer and activity are read at query time; nothing to re-index.
    }

    private static void Pick(List<Collider2D> list, Vector2 p, int mask, ref Collider2D? best, ref float bestD)
    {
        foreach (var c in list)
        {
            if (!Visible(c, mask) || !c.ContainsPoint(p))
            {
                continue;
            }
            var (min, max) = c.Bounds;
            var dist = Vector2.DistanceSquared((min + max) / 2f, p);
            if (Answers(c, dist, best, bestD))
            {
                best = c;
                bestD = dist;
            }
        }
    }

    /// <summary>Where shapes overlap, the one centred nearest the point answers; the newer on a tie.</summary>
    private static bool Answers(Collider2D c, float dist, Collider2D? best, float bestD) =>
        best is null || dist < bestD || (dist == bestD && c.Sequence > best.Sequence);

    private static int Gather(List<Collider2D> list, Vector2 p, int mask, Collider2D[] results, int n)
    {
        foreach (var c in list)
        {
            if (n < results.Length && Visible(c, mask) && c.ContainsPoint(p))
            {
                results[n++] = c;
            }
        }
        return n;
    }

    private void Test(Collider2D c, Vector2 a, Vector2 b, int mask, ref Collider2D? best, ref float bestT)
    {
        if (c.QueryStamp == stamp)
        {
            return;
        }
        c.QueryStamp = stamp;
        if (!Visible(c, mask))
        {
            return;
        }
        if (c.IntersectSegment(a, b) is { } t && (best is null || t < bestT || (t == bestT && c.Sequence > best.Sequence)))
        {
            best = c;
            bestT = t;
        }
    }

    private static RaycastHit2D Result(Collider2D? best, float t, Vector2 a, Vector2 b)
    {
        if (best is null)
        {
            return default;
        }
        var point = a + ((b - a) * t);
        return new RaycastHit2D(best, point, t, Vector2.Distance(a, point));
    }

    private static bool Visible(Collider2D c, int mask) =>
        c.IsQueryable && (mask & (1 << c.GameObject.Layer)) != 0;

    private void Flush()
    {
        if (dirty.Count == 0)
        {
            return;
        }
        foreach (var c in dirty)
        {
            if (c.Dirty && !c.IsDestroyed)
            {
                Unindex(c);
                Index(c);
            }
            c.Dirty = false;
        }
        dirty.Clear();
    }

    private void Index(Collider2D c)
    {
        var (min, max) = c.Bounds;
        c.FiledBounds = (min, max);
        c.CellMinX = Cell(min.X);
        c.CellMinY = Cell(min.Y);
        c.CellMaxX = Cell(max.X);
        c.CellMaxY = Cell(max.Y);
        c.Indexed = true;
        if ((long)(c.CellMaxX - c.CellMinX + 1) * (c.CellMaxY - c.CellMinY + 1) > MaxCellsPerCollider)
        {
            large.Add(c);
            return;
        }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (var y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                var k = Key(x, y);
                if (!cells.TryGetValue(k, out var list))
                {
                    list = [];
                    cells[k] = list;
                }
                list.Add(c);
            }
        }
    }

    private void Unindex(Collider2D c)
    {
        if (!c.Indexed)
        {
            return;
        }
        c.Indexed = false;
        if ((long)(c.CellMaxX - c.CellMinX + 1) * (c.CellMaxY - c.CellMinY + 1) > MaxCellsPerCollider)
        {
            large.Remove(c);
            return;
        }
        for (var x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (var y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                if (cells.TryGetValue(Key(x, y), out var list))
                {
                    list.Remove(c);
                }
            }
        }
    }

    private int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    /// <summary>
    /// A long's own hash is its two halves XORed, column ^ row here: a board of n x n cells
    /// would share about n hashes, and every lookup would walk a chain as long as a row.
    /// Multiplying by an odd constant mixes both halves into the high bits.
    /// </summary>
    private sealed class CellKeys : IEqualityComparer<long>
    {
        public static readonly CellKeys Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> 32);
    }
}
