using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

/// <summary>
/// A stand-in for the level map as scene 0: the common objects, a camera, one object with a
/// collider at the world origin and the scene's own canvas. Stored preferences can be put in
/// place before the scene is built, as an earlier run would have left them.
/// </summary>
internal sealed class ServicesFixture
{
    public ServicesFixture(bool termsAccepted = true, Action? stored = null, string? dataDir = null)
    {
        Host = GameState.NewHost(dataDir);
        if (termsAccepted)
        {
            PrefManager.saveTermsAgree(true);
        }
        stored?.Invoke();
        Engine.Scenes.Register(SettingsManager.MapScene, Build);
        Engine.Scenes.LoadNow(SettingsManager.MapScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public SoundManager Sound => SoundManager.instance.Value!;
    public GameManager Stock => GameManager.instance!;

    /// <summary>The viewport pixel over the collider.</summary>
    public Vector2 OnCollider => Engine.MainCamera!.WorldToScreen(Vector3.Zero);

    /// <summary>A viewport pixel with neither a collider nor the interface under it.</summary>
    public Vector2 OnNothing => Engine.MainCamera!.WorldToScreen(new Vector3(3f, 3f, 0f));

    public UIMessage? OpenDialog
    {
        get
        {
            var list = new List<UIMessage>();
            Engine.FindObjectsOfType(list);
            return list.LastOrDefault();
        }
    }

    public int AdsControllers
    {
        get
        {
            var list = new List<AdsController>();
            Engine.FindObjectsOfType(list);
            return list.Count;
        }
    }

    public void Tap(GameObject target)
    {
        Host.Tap(Host.Engine.UI.ScreenRectOf(target)?.Center ?? throw new InvalidOperationException($"{target.Name} is not shown."));
        Host.Step(2);
    }

    private static void Build(Engine engine)
    {
        CommonObjects.Build(engine);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        engine.CreateObject("Target").AddComponent<BoxCollider2D>();
        UIFactory.Canvas(engine);
    }
}
