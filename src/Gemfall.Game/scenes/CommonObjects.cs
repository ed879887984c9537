using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The objects every scene brings: the stock, the strings and the sound. The first of each
/// registers and survives loads; the copies a later scene brings remove themselves.
/// </summary>
public static class CommonObjects
{
    public static void Build(Engine engine)
    {
        engine.CreateObject("GameManager").AddComponent<GameManager>();
        engine.CreateObject("Lang").AddComponent<Lang>();
        SoundSetup.Build(engine);
    }
}

/// <summary>The sound manager object with its three sources.</summary>
public static class SoundSetup
{
    public static SoundManager Build(Engine engine)
    {
        var go = engine.CreateObject("SoundManager");
        var sm = new SoundManager
        {
            efxSource = go.AddComponent<AudioSource>(),
            crashSource = go.AddComponent<AudioSource>(),
            musicSource = go.AddComponent<AudioSource>(),
        };
        return go.AddComponent(sm);
    }
}

/// <summary>
/// The screens that open over any scene. Each stays a no-op with a log line until its own
/// feature fills it in, so the buttons that lead to them can be wired now.
/// </summary>
public static class Screens
{
    public static void OpenShop(Engine engine) => engine.Log.Info("The shop is not open yet.");

    public static void OpenSettings(Engine engine) => engine.Log.Info("The settings are not open yet.");
}
