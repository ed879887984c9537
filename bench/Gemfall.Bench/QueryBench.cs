using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Gemfall.Platform;

namespace Gemfall.Bench;

/// <summary>
/// The board's own queries: a point at a cell centre (which gem is here?) and a one-cell line
/// cast from the edge of a cell to its neighbour's centre (what is next to it?), on a square
/// board of 0.9-unit boxes at integer positions. Each is set against a scan of every collider.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TrendConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class QueryBench
{
    private const int Queries = 64;

    private readonly Vector2[] points = new Vector2[Queries];
    private readonly Vector2[] starts = new Vector2[Queries];
    private readonly Vector2[] ends = new Vector2[Queries];
    private Physics2D physics = null!;

    [Params(7, 30)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                var gem = engine.CreateObject($"gem {x},{y}");
                gem.Position = new Vector3(x, y, 0);
                gem.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f);
            }
        }
        physics = engine.Physics;
        var rng = new Random(7);
        Vector2[] steps = [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];
        for (var i = 0; i < Queries; i++)
        {
            var cell = new Vector2(rng.Next(1, Size - 1), rng.Next(1, Size - 1));
            var step = steps[rng.Next(steps.Length)];
            points[i] = cell;
            starts[i] = cell + (step * 0.5f);
            ends[i] = cell + step;
        }
        // Also indexes everything before timing.
        if (OverlapPoint() != Queries || OverlapPointScan() != Queries || Linecast() != Queries || LinecastScan() != Queries)
        {
            throw new InvalidOperationException("A board query missed its gem.");
        }
        for (var i = 0; i < Queries; i++)
        {
            if (physics.Linecast(starts[i], ends[i]).Collider != physics.LinecastScan(starts[i], ends[i]).Collider)
            {
                throw new InvalidOperationException("The grid and the scan disagree.");
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    [BenchmarkCategory("OverlapPoint")]
    public int OverlapPointScan()
    {
        var hits = 0;
        foreach (var p in points)
        {
            hits += physics.OverlapPointScan(p) is null ? 0 : 1;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    [BenchmarkCategory("OverlapPoint")]
    public int OverlapPoint()
    {
        var hits = 0;
        foreach (var p in points)
        {
            hits += physics.OverlapPoint(p) is null ? 0 : 1;
        }
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    [BenchmarkCategory("Linecast")]
    public int LinecastScan()
    {
        var hits = 0;
        for (var i = 0; i < Queries; i++)
        {
            hits += physics.LinecastScan(starts[i], ends[i]) ? 1 : 0;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    [BenchmarkCategory("Linecast")]
    public int Linecast()
    {
        var hits = 0;
        for (var i = 0; i < Queries; i++)
        {
            hits += physics.Linecast(starts[i], ends[i]) ? 1 : 0;
        }
        return hits;
    }
}

/// <summary>Ratios as "12.3x faster": at two decimals the large board's would read 0.01.</summary>
public sealed class TrendConfig : ManualConfig
{
    public TrendConfig()
    {
        SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }
}
