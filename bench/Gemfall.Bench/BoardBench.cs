using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Bench;

/// <summary>
/// The board's own hot paths: one match pass over a resting board, and one whole cascade (a
/// line destroyed, the column refilled, the board settled), each with the grid-indexed queries
/// against the same game answering every query by scanning every collider.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BoardBench
{
    private HeadlessHost host = null!;
    private BoardManager board = null!;
    private int column;

    [Params(7, 10, 14, 20, 30)]
    public int Size { get; set; }

    [GlobalSetup(Targets = [nameof(MatchPassIndexed), nameof(CascadeIndexed)])]
    public void SetupIndexed() => Setup(false);

    [GlobalSetup(Targets = [nameof(MatchPassScan), nameof(CascadeScan)])]
    public void SetupScan() => Setup(true);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("match pass")]
    public void MatchPassScan() => board.destroyGemsColorPack();

    [Benchmark]
    [BenchmarkCategory("match pass")]
    public void MatchPassIndexed() => board.destroyGemsColorPack();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("cascade")]
    public int CascadeScan() => Cascade();

    [Benchmark]
    [BenchmarkCategory("cascade")]
    public int CascadeIndexed() => Cascade();

    private void Setup(bool scan)
    {
        Temp.ResetRunState();
        host = new HeadlessHost(new EngineOptions { Seed = 11 });
        var engine = host.Engine;
        GameBoot.Install(engine);
        engine.Scenes.Register(LevelScene.Index, e => LevelScene.Build(e, Size, Size));
        engine.Scenes.LoadNow(LevelScene.Index);
        engine.Physics.ScanEverything = scan;
        host.RunFor(1.2f);
        host.RunUntil(() => !Temp.listenMove && board is not null && board.allDontMove, 5000);
        board = engine.Find("GameController")!.GetComponent<BoardManager>()!;
        host.RunUntil(() => !Temp.listenMove && board.allDontMove && !board.shuffling, 5000);
    }

    /// <summary>Destroys the bottom gem of the next column and runs frames until the board rests; returns the frames.</summary>
    private int Cascade()
    {
        column = (column % Size) + 1;
        var bottom = host.Engine.Physics.OverlapPoint(new Vector2(column, 1))?.GameObject.GetComponent<Gem>();
        bottom?.DestroyGem();
        var frames = 0;
        host.RunUntil(() =>
        {
            frames++;
            return frames > 30 && !Temp.listenMove && board.allDontMove;
        }, 2000);
        return frames;
    }
}
