using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The objects every scene brings: the stock, the strings, the sound, the statistics, the terms
/// consent and the strip that says when progress is not being kept.
/// The first of each registers and survives loads; the copies a later scene brings remove themselves.
/// </summary>
public static class CommonObjects
{
    public static void Build(Engine engine)
    {
        engine.CreateObject("GameManager").AddComponent<GameManager>();
        engine.CreateObject("Lang").AddComponent<Lang>();
        SoundSetup.Build(engine);
        engine.CreateObject("AnalyticsController").AddComponent<AnalyticsController>();
        engine.CreateObject("TermsController").AddComponent(new TermsController
        {
            termsPanelTemplate = UIMessage.Template("TermsPanel"),
            adsControllerTemplate = AdsTemplate,
        });
        SaveBanner.Build(engine);
    }

    /// <summary>The adverts controller object, made only once the terms are accepted.</summary>
    public static readonly Template AdsTemplate = new("AdsController", static engine =>
    {
        var go = engine.CreateObject("AdsController");
        go.AddComponent<AdsController>();
        return go;
    });
}

/// <summary>The sound manager object with its three sources and their clips.</summary>
public static class SoundSetup
{
    // The clips are mixed to sit together at full volume; the music is kept under the effects.
    public const float EffectsVolume = 1f;
    public const float CrashVolume = 0.9f;
    public const float MusicVolume = 0.6f;

    public static SoundManager Build(Engine engine)
    {
        var go = engine.CreateObject("SoundManager");
        var efx = go.AddComponent<AudioSource>();
        efx.Volume = EffectsVolume;
        var crash = go.AddComponent<AudioSource>();
        crash.Clip = GameAudio.Get("crash");
        crash.Volume = CrashVolume;
        var music = go.AddComponent<AudioSource>();
        music.Clip = GameAudio.Get("music");
        music.Loop = true;
        music.Volume = MusicVolume;
        var sm = new SoundManager
        {
            efxSource = efx,
            crashSource = crash,
            musicSource = music,
            click = GameAudio.Get("touch"),
        };
        return go.AddComponent(sm);
    }
}

/// <summary>
/// The screens that open as modal cards over whatever is showing, on a canvas of their own
/// drawn over the scene's, and close back to it. They go with the scene on a load.
/// </summary>
public static class Screens
{
    /// <summary>Over every canvas a scene builds for itself.</summary>
    public const int DialogOrder = 100;

    /// <summary>Opens the shop on that page, or turns the one already open to it.</summary>
    public static ShopManager OpenShop(Engine engine, int page = ShopNavigationButton.SpellsPage)
    {
        var canvas = DialogCanvas(engine);
        ShopManager shop;
        if (canvas.Transform.Find(ShopManager.PanelName)?.GameObject is { IsDestroyed: false, DestroyPending: false } open)
        {
            shop = open.GetComponent<ShopManager>()!;
        }
        else
        {
            GameObject? panel = null;
            shop = ShopManager.Build(canvas, () => engine.Destroy(panel));
            panel = shop.GameObject;
        }
        shop.GetComponent<ShopNavigationButton>()?.ShowPage(page);
        return shop;
    }

    /// <summary>Opens the settings, or returns the ones already open.</summary>
    public static SettingsManager OpenSettings(Engine engine)
    {
        var canvas = DialogCanvas(engine);
        if (canvas.Transform.Find(SettingsManager.PanelName)?.GameObject is { IsDestroyed: false, DestroyPending: false } open)
        {
            return open.GetComponent<SettingsManager>()!;
        }
        GameObject? panel = null;
        var settings = SettingsManager.Build(canvas, () => engine.Destroy(panel));
        panel = settings.GameObject;
        return settings;
    }

    /// <summary>The scene's canvas for cards that open over everything, made on first use.</summary>
    public static GameObject DialogCanvas(Engine engine)
    {
        foreach (var o in engine.Objects)
        {
            if (o.Transform.Parent is null && o.Name == UISystem.CanvasName && !o.DestroyPending && !o.IsDestroyed
                && o.GetComponent<UICanvas>() is { SortingOrder: >= DialogOrder and < AdOverlay.Order })
            {
                return o;
            }
        }
        return UIFactory.Canvas(engine, DialogOrder);
    }
}
