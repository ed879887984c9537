using System.Numerics;
using System.Text.Json;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Ads;

/// <summary>
/// Two small scenes, each with the common objects and a canvas, run on the real local advert
/// and statistics services: scene 0 stands in for the map, scene 1 for a level.
/// </summary>
internal sealed class AdsFixture
{
    public AdsFixture(bool termsAccepted = true, bool fill = true, string? dataDir = null, string? analyticsDir = null, Action? stored = null)
    {
        Host = GameState.NewHost(dataDir);
        var engine = Host.Engine;
        Service = new LocalAdService(() => engine.Time.Now, new AdOverlay(engine), engine.Log) { Fill = fill };
        engine.Advertising = Service;
        Analytics = new LocalAnalytics(analyticsDir ?? dataDir, engine.Log);
        engine.Analytics = Analytics;
        if (termsAccepted)
        {
            PrefManager.saveTermsAgree(true);
        }
        stored?.Invoke();
        engine.Scenes.Register(0, Build);
        engine.Scenes.Register(1, Build);
        engine.Scenes.LoadNow(0);
        // The terms controller makes the adverts controller on the first frame; it starts on the second.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public LocalAdService Service { get; }
    public LocalAnalytics Analytics { get; }
    public GameManager Stock => GameManager.instance!;

    public AdOverlayScreen? Overlay => Engine.FindObjectOfType<AdOverlayScreen>();

    /// <summary>What the map's scene loading with adverts does: an interstitial if one may show, then the load.</summary>
    public void LoadSceneWithAds(int scene)
    {
        AdsController.instance?.showInterstitial();
        Engine.Scenes.Load(scene);
        Host.Step();
    }

    /// <summary>Waits for the advert events raised so far to reach their handlers, then runs the frame that handles them.</summary>
    public void Deliver() => WaitThenStep(Service.Delivered);

    /// <summary>Waits for the statistics check, then runs the frame that acts on it.</summary>
    public void FinishCheck() => WaitThenStep(AnalyticsController.instance!.Check!);

    /// <summary>Work off the game thread is waited for, with a generous bound, never slept on.</summary>
    public void WaitThenStep(Task task) => WaitThenStep(Host, task);

    public static void WaitThenStep(HeadlessHost host, Task task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "work off the game thread did not finish");
        host.Step();
    }

    public void Tap(GameObject target)
    {
        Host.Tap(Engine.UI.ScreenRectOf(target)?.Center ?? throw new InvalidOperationException($"{target.Name} is not shown."));
        Host.Step(2);
    }

    /// <summary>The events in a statistics file: name and the parameters as raw JSON.</summary>
    public static List<(string Event, string Params)> Events(string file) =>
        !File.Exists(file)
            ? []
            : [.. File.ReadAllLines(file).Select(l =>
            {
                using var doc = JsonDocument.Parse(l);
                return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("params").GetRawText());
            })];

    private static void Build(Engine engine)
    {
        CommonObjects.Build(engine);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        UIFactory.Canvas(engine);
    }
}
