/*
 * Records which lifecycle calls a behaviour receives, so that tests can assert on order, frame and
 * count. AddProbe attaches a Probe and hands it the caller's list, which several probes may share
 * to get one combined order.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

/// <summary>A behaviour that writes "name:event@frame" into a shared trace and runs optional hooks.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Trace { get; set; } = [];
    public string Label { get; set; } = "";
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int FixedSteps { get; private set; }

    public override void Start()
    {
        // Counting and tracing come before the hook, so both are kept even if the hook throws.
        Starts++;
        Trace.Add($"{Label}:start@{Time.FrameCount}");
        OnStart?.Invoke(this);
    }

    public override void Update()
    {
        Updates++;
        Trace.Add($"{Label}:update@{Time.FrameCount}");
        OnUpdate?.Invoke(this);
    }

    public override void FixedUpdate()
    {
        // Not traced; a hook reading FixedSteps sees 1 during the first step.
        FixedSteps++;
        OnFixed?.Invoke(this);
    }
}

internal static class ProbeExtensions
{
    public static Probe AddProbe(this GameObject go, List<string> trace, string label)
    {
        var p = go.AddComponent<Probe>();
        // Set after AddComponent, which works because Start waits for a frame.
        p.Trace = trace;
        p.Label = label;
        return p;
    }
}
