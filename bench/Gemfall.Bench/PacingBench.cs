using BenchmarkDotNet.Attributes;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Bench;

/// <summary>
/// What the desktop loop pays to find out that nothing changed, on a settled level: recording a
/// frame's drawing and comparing it with the last one drawn, and a whole idle wake-up (a frame of
/// a tenth of a second, then the record), against the plain scene walk into a backend that draws
/// nothing, which every drawn frame makes anyway.
/// </summary>
[MemoryDiagnoser]
public class PacingBench
{
    private HeadlessHost host = null!;
    private FramePacer pacer = null!;
    private readonly SceneDrawer drawer = new();
    private readonly NullDrawBackend none = new();
    private Rect view;

    [GlobalSetup]
    public void Setup()
    {
        Temp.ResetRunState();
        host = new HeadlessHost(new EngineOptions { Seed = 1, MaxFrameDelta = 1f / 30f });
        var engine = host.Engine;
        PrefManager.Bind(engine);
        PrefManager.saveTermsAgree(true);
        GameBoot.Start(engine, 1);
        pacer = new FramePacer(engine.TextMeasurer);
        view = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        for (var i = 0; i < 600 && !pacer.Idle; i++)
        {
            host.Step();
            pacer.Record(engine, drawer, view);
        }
        if (!pacer.Idle)
        {
            throw new InvalidOperationException("The level never settled.");
        }
        // No hint may start swelling while the idle frames are measured.
        engine.FindObjectOfType<BoardManager>()!.hintDelay = float.MaxValue;
        host.FrameTime = (float)FramePacer.MaxSleep;
    }

    [Benchmark(Baseline = true)]
    public void WalkIntoNullBackend() => drawer.Draw(host.Engine, none, view);

    [Benchmark]
    public bool RecordAndCompare() => pacer.Record(host.Engine, drawer, view);

    [Benchmark]
    public bool IdleWakeUp()
    {
        host.Step();
        return pacer.Record(host.Engine, drawer, view);
    }
}
